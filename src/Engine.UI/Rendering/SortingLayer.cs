namespace Engine.UI;

/// <summary>
/// Named sorting layers: canvases and scene renderers draw by layer first (in the order the
/// layers were added, "Default" first), then by sorting order. A name not added counts as "Default".
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly List<string> sm_names = [DefaultName];

    /// <summary>Adds a layer drawn after those added before; returns its id (its value).</summary>
    public static int Add(string name)
    {
        int id = sm_names.IndexOf(name);
        if (id >= 0)
        {
            return id;
        }

        sm_names.Add(name);
        return sm_names.Count - 1;
    }

    /// <summary>The id of a layer name; 0 ("Default") for a name not added.</summary>
    public static int NameToID(string name)
    {
        int id = sm_names.IndexOf(name);
        return id < 0 ? 0 : id;
    }

    public static string IDToName(int id) => (uint)id < (uint)sm_names.Count ? sm_names[id] : DefaultName;

    /// <summary>Where the layer draws among layers; ids are values here.</summary>
    public static int GetLayerValueFromID(int id) => (uint)id < (uint)sm_names.Count ? id : 0;

    /// <summary>Back to "Default" alone; tests call it between cases.</summary>
    public static void ResetForTests()
    {
        sm_names.Clear();
        sm_names.Add(DefaultName);
    }
}
