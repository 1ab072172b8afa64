using Halvo.Engine;
using Halvo.Engine.Localization;

namespace Halvo.platform;

/// <summary>
/// A label bound to a term: shows the term's text in the current language and follows language changes.
/// Setting <see cref="Term"/> shows the new term at once; writing <see cref="Label"/>'s value directly (a counter
/// built from the term's text) is kept until the next term or language change.
/// </summary>
public sealed class Localize : Component
{
    string _term = "";
    Localizer? _watched;

    /// <summary>The text this label writes into (the node's own, or its first child's).</summary>
    public Text? Label { get; set; }

    public string Term
    {
        get => _term;
        set { _term = value ?? ""; Refresh(); }
    }

    /// <summary>The term's text now, in the current language ("" when the term is missing).</summary>
    public static string T(string term) => Localizer.Instance.Text(term);

    protected override void Awake()
    {
        Label ??= Node.GetComponent<Text>() ?? Node.GetComponentInChildren<Text>(includeInactive: true);
        _watched = Localizer.Instance;
        _watched.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_watched != null) _watched.Changed -= Refresh;
        _watched = null;
    }

    void Refresh()
    {
        if (Label != null && _term.Length > 0) Label.Value = Localizer.Instance.Text(_term);
    }

    /// <summary>Adds a bound label to <paramref name="node"/> (which must already carry a <see cref="Text"/>).</summary>
    public static Localize Bind(Text text, string term)
    {
        var l = text.Node.AddComponent<Localize>();
        l.Label = text;
        l.Term = term;
        return l;
    }
}
