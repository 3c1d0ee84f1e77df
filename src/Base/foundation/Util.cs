using System.Net.NetworkInformation;
using System.Numerics;
using System.Text;
using Engine;

/// <summary>Scene-object and UI helpers shared by the framework and the game code.</summary>
public static partial class Util
{
    /// <summary>Added to a UI object's local position to hide it without deactivating it.</summary>
    public static readonly Vector3 k_OutOfScreenOffest = new(-800000f, 0f, 0f);

    /// <summary>Objects at or left of this x count as moved out of the screen.</summary>
    public static readonly Vector3 k_OutOfScreenOffestHalf = new(-400000f, 0f, 0f);

    public const string COMMONICONFULLPATHFORMAT = "Textures/DynamicIcon/Common/";
    public const string BUFFICONFULLPATHFORMAT = "Textures/DynamicIcon/Buffs/";
    public const string AVATARICONFULLPATHFORMAT = "Textures/DynamicIcon/Avatar/";
    public const string ITEMICONFULLPATHFORMAT = "Textures/DynamicIcon/Items/";
    public const string SKILLICONFULLPATHFORMAT = "Textures/DynamicIcon/Skills/";

    private static Texture2D? _clearTexture;

    /// <summary>Whether some network interface other than loopback is up.</summary>
    public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>Whether a local-area network (wireless or wired, not a mobile carrier link) is up.</summary>
    public static bool IsWifi
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up && IsLocalArea(nic.NetworkInterfaceType))
                    {
                        return true;
                    }
                }
            }
            catch (NetworkInformationException)
            {
            }

            return false;
        }
    }

    public static string clipboard
    {
        get => Clipboard.Text;
        set => Clipboard.Text = value;
    }

    /// <summary>A 2 × 2 texture of fully transparent pixels, made on first use.</summary>
    public static Texture2D ClearTexture
    {
        get
        {
            if (!EngineObject.Alive(_clearTexture))
            {
                _clearTexture = new Texture2D("ClearTexture", 2, 2);
                _clearTexture.Apply();
            }

            return _clearTexture;
        }
    }

    /// <summary>Reclaims the dynamic atlas's unused placements, while the application runs (not while it quits).</summary>
    public static void CleanDynamicAtlas()
    {
        if (!Application.IsQuitting)
        {
            DynamicAtlasManager.CleanStatic();
        }
    }

    /// <summary>Switches the logger's Log, Warning, Error and Exception levels together; Assert is left alone.</summary>
    public static void SetDebugOutEnable(bool enable)
    {
        NDebug.EnableLogLevel(NDebug.LogLevel.Log, enable);
        NDebug.EnableLogLevel(NDebug.LogLevel.Warning, enable);
        NDebug.EnableLogLevel(NDebug.LogLevel.Error, enable);
        NDebug.EnableLogLevel(NDebug.LogLevel.Exception, enable);
    }

    /// <summary>
    /// Writes the first <paramref name="length"/> bytes, or deletes the file when there are no
    /// bytes. The write goes through a temporary file, so a failure leaves the old file whole.
    /// </summary>
    public static bool Save(string fileName, byte[]? bytes, int length)
    {
        try
        {
            if (bytes is null || bytes.Length == 0)
            {
                if (File.Exists(fileName))
                {
                    File.Delete(fileName);
                }

                return true;
            }

            AtomicFile.WriteAllBytes(fileName, bytes.AsSpan(0, length));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            NDebug.LogError(ex.Message);
            return false;
        }
    }

    /// <summary>The whole file; none when it does not exist or cannot be read.</summary>
    public static byte[]? Load(string fileName)
    {
        if (!File.Exists(fileName))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(fileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            NDebug.LogError(ex.Message);
            return null;
        }
    }

    public static void MoveOutScreen(Transform t)
    {
        if (!IsOutOfScreen(t))
        {
            t.LocalPosition += k_OutOfScreenOffest;
        }
    }

    public static void MoveInScreen(Transform t)
    {
        if (IsOutOfScreen(t))
        {
            t.LocalPosition -= k_OutOfScreenOffest;
        }
    }

    public static bool IsOutOfScreen(Transform t) => t.LocalPosition.X <= k_OutOfScreenOffestHalf.X;

    public static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }

    /// <summary>
    /// Cuts the text to at most <paramref name="length"/> units, where a character below U+0100
    /// counts one and any other two; a character that would cross the limit is left out whole.
    /// </summary>
    public static string SubStringByBytes(string str, int length)
    {
        if (string.IsNullOrEmpty(str))
        {
            return string.Empty;
        }

        int count = 0;
        int end = 0;
        while (end < str.Length)
        {
            // A surrogate pair stays together: half of it would show as a broken character.
            int units = char.IsHighSurrogate(str[end]) && end + 1 < str.Length && char.IsLowSurrogate(str[end + 1]) ? 2 : 1;
            int cost = 0;
            for (int i = 0; i < units; i++)
            {
                cost += str[end + i] < '\u0100' ? 1 : 2;
            }

            if (count + cost > length)
            {
                break;
            }

            count += cost;
            end += units;
        }

        return end == str.Length ? str : str[..end];
    }

    /// <summary>The engine's data path without its "Assets" folder.</summary>
    public static string GetRootPath()
    {
        string path = EnginePaths.DataPath;
        string trimmed = path.TrimEnd('/', '\\');
        const string assets = "Assets";
        if (trimmed.EndsWith(assets, StringComparison.Ordinal)
            && (trimmed.Length == assets.Length || trimmed[^(assets.Length + 1)] is '/' or '\\'))
        {
            return trimmed[..^assets.Length];
        }

        return path;
    }

    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);

    public static void DestroyImmediate(EngineObject? obj) => EngineObject.DestroyImmediate(obj);

    public static T AddMissingComponent<T>(SceneObject obj) where T : Component, new() => Tools.GetSafeComponent<T>(obj);

    public static string GetCommonIconFullPath(string iconName) => COMMONICONFULLPATHFORMAT + iconName;

    public static string GetBuffIconFullPath(string iconName) => BUFFICONFULLPATHFORMAT + iconName;

    public static string GetAvatarIconFullPath(string iconName) => AVATARICONFULLPATHFORMAT + iconName;

    public static string GetItemIconFullPath(string iconName) => ITEMICONFULLPATHFORMAT + iconName;

    public static string GetSkillIconFullPath(string iconName) => SKILLICONFULLPATHFORMAT + iconName;

    public static void DisableAllComponents<T>(Component component) where T : Component => DisableAllComponents<T>(component.SceneObject);

    /// <summary>Disables every T on the object and below it, inactive objects included.</summary>
    public static void DisableAllComponents<T>(SceneObject obj) where T : Component
    {
        var found = ListPool<T>.Get();
        obj.GetComponentsInChildren(found, includeInactive: true);
        foreach (var c in found)
        {
            c.Enabled = false;
        }

        ListPool<T>.Release(found);
    }

    public static bool IsChineseString(string str)
    {
        foreach (char c in str)
        {
            if (c >= '\u4E00' && c <= '\u9FA5')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Display width: 1 for an ASCII character, 2 for any other (a surrogate pair is one character).</summary>
    public static int GetStringLength1(string str)
    {
        int length = 0;
        foreach (Rune r in str.EnumerateRunes())
        {
            length += r.Utf8SequenceLength == 1 ? 1 : 2;
        }

        return length;
    }

    private static bool IsLocalArea(NetworkInterfaceType type) => type is
        NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet
        or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.Ethernet3Megabit;
}
