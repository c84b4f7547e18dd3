/*
 * Checks that a LocText keeps a UiText showing the translation of its key. Each test starts from a
 * LocFixture holding small English and German tables, attaches keys to fresh labels, then switches
 * the language through the static Loc.Set and reads the text back. The language is shared state,
 * so the fixture is set up and disposed around each test case.
 */
using Murkhalls.Engine;

namespace Murkhalls.Tests.Core;

public sealed class LocTextTests : IDisposable
{
    private readonly LocFixture _f = new();

    public LocTextTests()
    {
        _f.Write("en", "MENU_NEW = NEW GAME\nBTN_BACK = BACK\n");
        _f.Write("de", "MENU_NEW = NEUES SPIEL\nBTN_BACK = ZURÜCK\n");
    }

    public void Dispose() => _f.Dispose();

    private static UiText Label(SceneObject? parent = null, string text = "")
    {
        var o = parent == null ? new SceneObject("Text") : new SceneObject("Text", parent);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        return t;
    }

    [Fact]
    public void AttachShowsTheKeyAndFollowsLanguageChanges()
    {
        var t = Label();
        LocText.Attach(t, "MENU_NEW");
        Assert.Equal("NEW GAME", t.Text);
        Loc.Set("de", false);
        Assert.Equal("NEUES SPIEL", t.Text);
        Loc.Set("en", false);
        Assert.Equal("NEW GAME", t.Text);
    }

    [Fact]
    public void HiddenLabelCatchesUpWhenShownAgain()
    {
        var panel = new SceneObject("Panel");
        var hidden = Label(panel);
        var visible = Label();
        LocText.Attach(hidden, "BTN_BACK");
        LocText.Attach(visible, "BTN_BACK");
        panel.SetActive(false);

        Loc.Set("de", false);
        Assert.Equal("ZURÜCK", visible.Text);
        // The label is inactive during the switch, so it still shows the English text; it catches
        // up only when its panel is shown again.
        Assert.Equal("BACK", hidden.Text);

        panel.SetActive(true);
        Assert.Equal("ZURÜCK", hidden.Text);
    }

    [Fact]
    public void AttachAgainRebindsTheSameLabel()
    {
        var t = Label();
        var first = LocText.Attach(t, "MENU_NEW");
        var second = LocText.Attach(t, "BTN_BACK");
        // Attaching twice must reuse the component: two of them on one label would both write its
        // text, each with its own key.
        Assert.Same(first, second);
        Assert.Single(t.Object.Components.OfType<LocText>());
        Assert.Equal("BACK", t.Text);
        Loc.Set("de", false);
        Assert.Equal("ZURÜCK", t.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyKeyLeavesTheTextAlone(string? key)
    {
        // The text is set before Attach, so blanking it or replacing it with a lookup result would
        // show up.
        var t = Label(text: "as built");
        LocText.Attach(t, key!);
        Assert.Equal("as built", t.Text);
        Loc.Set("de", false);
        Assert.Equal("as built", t.Text);
    }

    [Fact]
    public void LabelWithoutElementTakesTheOneOnItsObject()
    {
        var t = Label();
        // Adding the component directly skips Attach, so nothing has assigned its text element;
        // Refresh has to find the UiText on the same object.
        var label = t.AddComponent<LocText>();
        label.Key = "MENU_NEW";
        label.Refresh();
        Assert.Same(t, label.text);
        Assert.Equal("NEW GAME", t.Text);
    }

    [Fact]
    public void DestroyedLabelStopsListening()
    {
        using var host = new HeadlessHost();
        Resources.Root = _f.Dir; // the host resets the engine, not the resources folder
        var t = Label();
        LocText.Attach(t, "MENU_NEW");
        Component.Destroy(t.Object);
        // The step lets the destruction finish before the language changes.
        host.Step();
        Loc.Set("de", false);
        Assert.Equal("NEW GAME", t.Text);
    }
}
