using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// Keeps one text element showing the text of one localisation key. While enabled it follows language
/// changes; a label on a hidden panel catches up when the panel is shown again.
/// </summary>
public sealed class LocText : Component
{
    /// <summary>The localisation key shown.</summary>
    public string? Key;

    /// <summary>The text element driven; the one on the same object when unset.</summary>
    public UiText? text;

    /// <summary>Binds <paramref name="t"/> to <paramref name="key"/>, reusing the label already on its object.</summary>
    public static LocText Attach(UiText t, string key)
    {
        ArgumentNullException.ThrowIfNull(t);
        var label = t.GetComponent<LocText>() ?? t.AddComponent<LocText>();
        label.Key = key;
        label.text = t;
        label.Refresh();
        return label;
    }

    /// <summary>Shows the key's text in the current language; without a key or a text element nothing changes.</summary>
    public void Refresh()
    {
        if (!IsAlive) return;
        if (text == null || !text.IsAlive) text = GetComponent<UiText>();
        if (text != null && !string.IsNullOrEmpty(Key)) text.Text = Loc.T(Key);
    }

    protected override void OnEnable()
    {
        Loc.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        Loc.Changed -= Refresh;
    }
}
