using System.Text;

namespace Murkhalls.Tests.Level;

/// <summary>
/// Prints a level as text, top row (highest y) first, so a failing check shows the level it failed on.
/// Edges: "|" / "--" full wall, ":" / ".." doorway. Cell, first character: " " open, "#" rock, "O" pillar,
/// "~" pool, "P" prop, ">" "<" "^" "v" a ramp rising toward its B end along +x, −x, +y, −y.
/// Second character: S spawn, E exit, L lever, G gate, C chaser start, or the first item on the cell
/// (w water, b battery, f power cell, v valve, n note, k key).
/// </summary>
public static class GridText
{
    public static string Render(LevelGrid g)
    {
        var sb = new StringBuilder();
        sb.Append(g.Kind).Append(' ').Append(g.W).Append('x').Append(g.H).Append(" seed ").Append(g.Seed)
          .Append(" spawn ").Append(g.Spawn).Append(" exit ").Append(g.Exit).Append(" dir ").Append(g.ExitDir)
          .Append(" gate ").Append(g.Gate).Append(" dir ").Append(g.GateDir)
          .Append(" task ").Append(g.Task).Append(" dir ").Append(g.TaskDir).Append('\n');
        for (int y = g.H - 1; y >= 0; y--)
        {
            HorizontalEdges(sb, g, y + 1);
            for (int x = 0; x < g.W; x++)
            {
                sb.Append(Vertical(g.WallX[x, y]));
                sb.Append(CellChar(g, x, y)).Append(MarkChar(g, x, y));
            }
            sb.Append(Vertical(g.WallX[g.W, y])).Append(' ').Append(y).Append('\n');
        }
        HorizontalEdges(sb, g, 0);

        bool heights = false;
        for (int x = 0; x < g.W && !heights; x++)
            for (int y = 0; y < g.H; y++)
                if (g.Base[x, y] != 0f) { heights = true; break; }
        if (heights)
        {
            sb.Append("floor heights in tenths of a metre:\n");
            for (int y = g.H - 1; y >= 0; y--)
            {
                for (int x = 0; x < g.W; x++)
                    sb.Append(((int)MathF.Round(g.Base[x, y] * 10f)).ToString().PadLeft(4));
                sb.Append('\n');
            }
        }
        foreach (var it in g.Items) sb.Append(it.Type).Append(' ').Append(it.Cell).Append(' ').Append(it.NoteIndex).Append('\n');
        return sb.ToString();
    }

    private static void HorizontalEdges(StringBuilder sb, LevelGrid g, int j)
    {
        for (int x = 0; x < g.W; x++)
            sb.Append('+').Append(g.WallZ[x, j] switch
            {
                LevelGrid.FullWall => "--",
                LevelGrid.Doorway => "..",
                _ => "  ",
            });
        sb.Append("+\n");
    }

    private static char Vertical(byte e) => e switch
    {
        LevelGrid.FullWall => '|',
        LevelGrid.Doorway => ':',
        _ => ' ',
    };

    private static char CellChar(LevelGrid g, int x, int y)
    {
        if (g.Stair[x, y] >= 0) return "><^v"[g.Stair[x, y]];
        return g.Cells[x, y] switch
        {
            LevelGrid.Solid => '#',
            LevelGrid.Pillar => 'O',
            LevelGrid.Pool => '~',
            LevelGrid.Prop => 'P',
            _ => ' ',
        };
    }

    private static char MarkChar(LevelGrid g, int x, int y)
    {
        var c = new Int2(x, y);
        if (c == g.Spawn) return 'S';
        if (c == g.Exit) return 'E';
        if (c == g.Task) return 'L';
        if (c == g.Gate) return 'G';
        if (c == g.EntityStart) return 'C';
        foreach (var it in g.Items)
            if (it.Cell == c)
                return it.Type switch
                {
                    ItemType.AlmondWater => 'w',
                    ItemType.Battery => 'b',
                    ItemType.Fuse => 'f',
                    ItemType.Valve => 'v',
                    ItemType.Note => 'n',
                    _ => 'k',
                };
        return CellChar(g, x, y) == '#' ? '#' : ' ';
    }
}
