using System.Globalization;
using System.Net.NetworkInformation;
using System.Numerics;
using Engine;

/// <summary>Time, number, text and scene helpers shared by the framework and the game code.</summary>
public static partial class Tools
{
    private const string NoMacAddress = "00:00:00:00";

    public static float WrapAngle(float a)
    {
        // One remainder instead of repeated steps of 360: a huge or infinite angle would never
        // leave a loop, since subtracting 360 no longer changes it.
        if (a < -180f || a > 180f)
        {
            a %= 360f;
            if (a > 180f)
            {
                a -= 360f;
            }
            else if (a < -180f)
            {
                a += 360f;
            }
        }

        return a;
    }

    /// <summary>How far along <paramref name="rayNormal"/> from <paramref name="rayOrigin"/> the plane is met (negative behind the ray).</summary>
    public static float DistanceToPlane(Vector3 planeOrigin, Vector3 planeNormal, Vector3 rayOrigin, Vector3 rayNormal) =>
        Vector3.Dot(planeNormal, planeOrigin - rayOrigin) / Vector3.Dot(planeNormal, rayNormal);

    /// <summary>Folds a rounded value onto the non-negative integers: 0, -1, 1, -2, 2 ... become 0, 3, 2, 5, 4 ...</summary>
    public static int EncodeFloatToInt(float val)
    {
        int n = (int)MathF.Round(val, MidpointRounding.ToEven);
        return n >= 0 ? 2 * n : 1 - 2 * n;
    }

    public static float Ramp(float val, float factor)
    {
        float sign = val >= 0f ? 1f : -1f;
        float v = MathF.Abs(val);
        return sign * (v + MathUtil.Clamp01(factor) * (v * v - v));
    }

    public static bool Deviates(float a, float b, float units) => MathF.Abs(a - b) > units;

    public static bool Deviates(Vector3 a, Vector3 b, float units) =>
        Deviates(a.X, b.X, units) || Deviates(a.Y, b.Y, units) || Deviates(a.Z, b.Z, units);

    /// <summary>A key of the ground cell a position falls in: x in the high half-word, z in the low one.</summary>
    public static int GetPositionID(Vector3 pos) => EncodeFloatToInt(pos.Z) | (EncodeFloatToInt(pos.X) << 16);

    public static Vector3 QuadLerp(Vector3 p00, Vector3 p10, Vector3 p01, Vector3 p11, float u, float v)
    {
        u = MathUtil.Clamp01(u);
        v = MathUtil.Clamp01(v);
        return Vector3.Lerp(Vector3.Lerp(p00, p10, u), Vector3.Lerp(p01, p11, u), v);
    }

    /// <summary>The smallest power of two at least <paramref name="x"/>; 1 for anything up to 1.</summary>
    public static int NextPowerOfTwo(int x)
    {
        // Smearing 0 or a negative number gives 0, which is no power of two; above 2^30 it would wrap negative.
        if (x <= 1)
        {
            return 1;
        }

        ArgumentOutOfRangeException.ThrowIfGreaterThan(x, 1 << 30);
        x--;
        x |= x >> 1;
        x |= x >> 2;
        x |= x >> 4;
        x |= x >> 8;
        x |= x >> 16;
        return x + 1;
    }

    public static bool IsPowerOfTwo(int x) => (x & (x - 1)) == 0;

    public static int GetLength(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return 0;
        }

        int length = str.Length;
        foreach (char c in str)
        {
            if (c > 128)
            {
                length++;
            }
        }

        return length;
    }

    public static float GetFrameTimeMS() => (float)((Time.RealtimeSinceStartup - Time.FrameStartRealtime) * 1000.0);

    public static uint GetMSTimeStamp() => unchecked((uint)(ulong)(Time.RealtimeSinceStartup * 1000.0));

    public static long GetMSTimeStamp2() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static long CurrTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public static string GetMacAddress()
    {
        try
        {
            // The loopback interface comes first on the desktop and has no hardware address.
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                byte[] bytes = nic.GetPhysicalAddress().GetAddressBytes();
                if (bytes.Length > 0)
                {
                    return BitConverter.ToString(bytes).Replace('-', ':');
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        catch (PlatformNotSupportedException)
        {
        }

        return NoMacAddress;
    }

    public static string GetOSName() => "Android";

    public static string Atlas2DynamicAtlasName(string pngName) =>
        string.IsNullOrEmpty(pngName) ? string.Empty : pngName[..^1];

    public static float Distance2D(Vector3 pos, Vector3 target)
    {
        float dx = pos.X - target.X;
        float dy = pos.Y - target.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>The squared distance on the ground (x–z) plane.</summary>
    public static float DistanceSq2D(Vector3 pos, Vector3 target)
    {
        float dx = pos.X - target.X;
        float dz = pos.Z - target.Z;
        return dx * dx + dz * dz;
    }

    public static float DistanceSq(Vector3 pos, Vector3 target) => Vector3.DistanceSquared(pos, target);

    /// <summary>Red in the most significant byte, alpha in the least.</summary>
    public static Color32 GetColor(uint value) =>
        new((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);

    public static uint GetColorValue(Color32 color) =>
        ((uint)color.R << 24) | ((uint)color.G << 16) | ((uint)color.B << 8) | color.A;

    public static bool HasFlag(int value, int flag) => (value & flag) != 0;

    /// <summary>
    /// Whether a text unit is one the input fields refuse as plain text: everything below '-'
    /// except NUL, tab and line breaks, every surrogate, and the two non-characters U+FFFE and U+FFFF.
    /// </summary>
    public static bool IsEmojiCharacter(char c) =>
        !(c == '\0' || c == '\t' || c == '\n' || c == '\r' || (c >= '\u002D' && c <= '\uD7FF') || (c >= '\uE000' && c <= '\uFFFD'));

    /// <summary>Plain digits below 100000; tens of thousands ("wan") below 100000000; hundreds of millions ("yi") above.</summary>
    public static string FormatCurrency(long number)
    {
        if (number > -100000 && number < 100000)
        {
            return number.ToString(CultureInfo.InvariantCulture);
        }

        bool tenThousands = number > -100000000 && number < 100000000;
        // Decimal keeps the division exact, so that halves round to even as written in decimal.
        decimal scaled = Math.Round(number / (tenThousands ? 10000m : 100000000m), 1, MidpointRounding.ToEven);
        string unit = StringManager.Instance.GetString(tenThousands ? "wan" : "yi") ?? string.Empty;
        return StringUtility.FastConcat(scaled.ToString("0.#", CultureInfo.InvariantCulture), unit);
    }

    public static KeyValuePair<TKey, TValue> SortedDictionaryFirst<TKey, TValue>(SortedDictionary<TKey, TValue> map)
        where TKey : notnull
    {
        foreach (var pair in map)
        {
            return pair;
        }

        return default;
    }

    public static KeyValuePair<TKey, TValue> SortedDictionaryLast<TKey, TValue>(SortedDictionary<TKey, TValue> map)
        where TKey : notnull
    {
        var last = default(KeyValuePair<TKey, TValue>);
        foreach (var pair in map)
        {
            last = pair;
        }

        return last;
    }
}
