/// <summary>Which of the two update lists a text is. Its name is part of what the publisher signs, so one list cannot pass for the other.</summary>
public enum ListKind
{
    /// <summary>The pack list: the store packages, and so whether a store update is forced.</summary>
    Pack,

    /// <summary>The patch list: the patches to download and install.</summary>
    Patch,
}
