namespace Murkhalls.Tests.Core;

public sealed class LoreTests : IDisposable
{
    private readonly LocFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Note indices are 10 × the level kind + the note number; numbers wrap around the kind's note count
    // (office maze 5, habitable floor 4, pipe maze 4, pool level 5, corridor 2) and unknown kinds read as 0.
    [Theory]
    [InlineData(0, "NOTE_0_0")]
    [InlineData(4, "NOTE_0_4")]
    [InlineData(7, "NOTE_0_2")]
    [InlineData(11, "NOTE_1_1")]
    [InlineData(15, "NOTE_1_1")]
    [InlineData(23, "NOTE_2_3")]
    [InlineData(29, "NOTE_2_1")]
    [InlineData(31, "NOTE_3_1")]
    [InlineData(34, "NOTE_3_4")]
    [InlineData(35, "NOTE_3_0")]
    [InlineData(41, "NOTE_4_1")]
    [InlineData(47, "NOTE_4_1")]
    [InlineData(52, "NOTE_0_2")]
    [InlineData(999, "NOTE_0_4")]
    [InlineData(-3, "NOTE_0_2")]
    [InlineData(-13, "NOTE_0_2")]
    public void IndexWrapsToANoteOfItsLevel(int index, string key)
    {
        Assert.Equal(key, Lore.Key(index));
    }

    [Fact]
    public void NoteIsTheLocalisedTextOfItsKey()
    {
        _f.Write("en", "NOTE_3_1 = Do not splash.\\nDo not run.\nNOTE_0_2 = Walk.\n");
        Assert.Equal("Do not splash.\nDo not run.", Lore.Note(31));
        Assert.Equal("Walk.", Lore.Note(52));
        Assert.Equal("NOTE_4_1", Lore.Note(47));
    }
}
