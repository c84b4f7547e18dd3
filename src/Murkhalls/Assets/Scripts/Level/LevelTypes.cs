namespace Murkhalls;

/// <summary>The five kinds of level. The names form resource names, object names and material keys.</summary>
public enum LevelKind
{
    /// <summary>Office maze; also the menu's backdrop level.</summary>
    Lobby = 0,
    /// <summary>Open habitable floor with raised terraces.</summary>
    Habitable = 1,
    /// <summary>Tight pipe maze.</summary>
    Pipes = 2,
    /// <summary>Tiled pool level.</summary>
    Tidevault = 3,
    /// <summary>Long corridor through rock.</summary>
    Run = 4,
}

/// <summary>What a pickup is. <see cref="Fuse"/>, <see cref="Valve"/> and <see cref="Key"/> are the exit items.</summary>
public enum ItemType
{
    AlmondWater = 0,
    Battery = 1,
    /// <summary>The power cell.</summary>
    Fuse = 2,
    Valve = 3,
    Note = 4,
    Key = 5,
}

/// <summary>
/// One planned pickup. <see cref="NoteIndex"/> is 10 × the level's note group + the note's number within
/// the level for a note, 0 for every other type.
/// </summary>
public readonly record struct ItemSpawn(ItemType Type, Int2 Cell, int NoteIndex)
{
    /// <summary>Whether the type is one the exit needs (power cell, valve, key).</summary>
    public static bool IsExitItem(ItemType t) => t is ItemType.Fuse or ItemType.Valve or ItemType.Key;
}
