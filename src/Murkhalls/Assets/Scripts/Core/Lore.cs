namespace Murkhalls;

/// <summary>
/// The lore notes found in the levels. A note index is 10 × the level kind's number + the note's number in
/// that level; each kind has a fixed number of distinct notes and the numbers wrap around it.
/// </summary>
public static class Lore
{
    /// <summary>Distinct notes per level kind, by the kind's number: Lobby, Habitable, Pipes, Tidevault, Run.</summary>
    public static readonly int[] counts = { 5, 4, 4, 5, 2 };

    /// <summary>The localisation key of note <paramref name="index"/>: "NOTE_kind_n".</summary>
    public static string Key(int index)
    {
        int kind = index / 10;
        if (kind < 0 || kind >= counts.Length) kind = 0;
        int count = Math.Max(1, counts[kind]);
        // Indices are never negative in play; a stray one still lands on a real note.
        int n = ((index % 10) % count + count) % count;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "NOTE_{0}_{1}", kind, n);
    }

    /// <summary>The localised text of note <paramref name="index"/>.</summary>
    public static string Note(int index) => Loc.T(Key(index));
}
