/*
 * Clones one small template tree in several ways and checks what the copy shares with it and what
 * it gets anew. BuildTemplate makes the tree on the stage of a headless host: a hidden Row with a
 * Holder on it, an Icon below and a Probe at Icon/Deep, beside a separate root that the Holder
 * also refers to. Tests that need timing show the template and run frames of the host; the others
 * inspect the copy without running any.
 */
namespace Halvo.Engine.Tests;

public class CloneTest
{
    /// <summary>
    /// Has one member for each kind of state a clone must treat differently: references to a node
    /// and a component within the tree, a reference out of it, a list mixing both, plain values, a
    /// Signal and a C# event.
    /// </summary>
    sealed class Holder : Component
    {
        public Node? Inside, Outside;
        public Probe? InsideProbe;
        public List<Node> Rows = new();
        public int Number;
        public string Label = "";
        public Signal Clicked = new();
        public event Action? Changed;
        /// <summary>
        /// The event's delegate is null while nobody listens, so that case counts as zero.
        /// </summary>
        public int Listeners => Changed?.GetInvocationList().Length ?? 0;
        public void Raise() => Changed?.Invoke();
    }

    readonly HeadlessHost _host = new();

    (Node Template, Holder Holder, Node Outside) BuildTemplate()
    {
        var outside = _host.Stage.AddRoot(new Node("Elsewhere"));
        var template = _host.Stage.AddRoot(new Node("Row"));
        var icon = template.Add("Icon");
        var probe = icon.Add("Deep").AddComponent<Probe>();
        var holder = template.AddComponent<Holder>();
        holder.Inside = icon;
        holder.Outside = outside;
        holder.InsideProbe = probe;
        // One entry lies inside the tree and one outside, so the list's elements must be remapped
        // one by one.
        holder.Rows = [icon, outside];
        holder.Number = 7;
        holder.Label = "seven";
        holder.Clicked.AddListener(() => { });
        holder.Changed += () => { };
        template.AnchoredPosition = new(12, 34);
        // Hidden before any frame has run, so a test that needs started components must show it
        // first.
        template.SetActive(false);
        return (template, holder, outside);
    }

    [Fact]
    public void TheCopyIsNamedCloneAndItsChildrenKeepTheirNames()
    {
        var (template, _, _) = BuildTemplate();
        var copy = template.Clone();
        Assert.Equal("Row(Clone)", copy.Name);
        Assert.Equal(["Row(Clone)", "Icon", "Deep"], copy.Descendants().Select(n => n.Name));
        Assert.Equal("Row", template.Name);
        // The suffix is added to whatever name the source has, so cloning a clone repeats it.
        Assert.Equal("Row(Clone)(Clone)", copy.Clone().Name);
        Assert.Equal("Row", template.Clone(keepName: true).Name);
    }

    [Fact]
    public void ReferencesInsideTheTreeAreRemappedAndOutsideOnesKept()
    {
        var (template, original, outside) = BuildTemplate();
        var copy = template.Clone();
        var holder = copy.Require<Holder>();
        Assert.NotSame(original, holder);
        Assert.Same(copy.Find("Icon"), holder.Inside);
        Assert.Same(copy.Find("Icon/Deep")!.GetComponent<Probe>(), holder.InsideProbe);
        Assert.Same(outside, holder.Outside);
        Assert.Equal([copy.Find("Icon")!, outside], holder.Rows);
        // The list itself must be new as well; with a shared one, adding a row to the copy would
        // add it to the template.
        Assert.NotSame(original.Rows, holder.Rows);
        Assert.Same(holder.Node, copy);
        Assert.Equal((7, "seven"), (holder.Number, holder.Label));
        Assert.Equal(template.AnchoredPosition, copy.AnchoredPosition);
        Assert.False(copy.ActiveSelf, "the copy of a hidden template is hidden too");
    }

    [Fact]
    public void ListenersAreEmptyInTheCopyAndTheOriginalKeepsItsOwn()
    {
        var (template, original, _) = BuildTemplate();
        var button = template.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var copy = template.Clone();
        var holder = copy.Require<Holder>();
        Assert.Equal(0, holder.Clicked.Count);
        Assert.Equal(0, holder.Listeners);
        Assert.Equal(0, copy.Require<Button>().OnClick.Count);
        Assert.Equal(1, original.Clicked.Count);
        Assert.Equal(1, original.Listeners);
        // An empty signal at first is not enough: adding to the copy's must leave the original's
        // count at 1, which shows they are two objects.
        holder.Clicked.AddListener(() => { });
        Assert.Equal(1, original.Clicked.Count);
        button.OnClick.Invoke();
        // Only the original's button has the listener, so the two invocations together give one
        // click.
        copy.Require<Button>().OnClick.Invoke();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACopyGoesUnderTheGivenParentOrBesideTheOriginalAndTheOriginalIsUntouched()
    {
        var (template, _, _) = BuildTemplate();
        var list = _host.Stage.AddRoot(new Node("List"));
        var inList = template.Clone(list);
        // With no parent given, the copy of Icon joins Icon's own parent, here the template, after
        // the existing child.
        var beside = template.Find("Icon")!.Clone();
        Assert.Same(list, inList.Parent);
        Assert.Same(template, beside.Parent);
        Assert.Equal(["Icon", "Deep", "Icon(Clone)", "Deep"], template.Descendants(includeSelf: false).Select(n => n.Name));
        Assert.Same(template.Find("Icon"), template.Require<Holder>().Inside);
    }

    [Fact]
    public void ADisabledComponentStaysDisabledInTheCopy()
    {
        var (template, _, _) = BuildTemplate();
        template.Require<Holder>().Enabled = false;
        var copy = template.Clone();
        Assert.False(copy.Require<Holder>().Enabled);
        Assert.True(copy.Find("Icon/Deep")!.Require<Probe>().Enabled);
    }

    [Fact]
    public void TheCopyStartsWhenLiveWithNoRoutinesOrCallsOfTheOriginal()
    {
        var (template, _, _) = BuildTemplate();
        template.SetActive(true);
        _host.Frame(seconds: 0.25);
        var probe = template.Find("Icon/Deep")!.Require<Probe>();
        var originalTicks = 0;
        probe.InvokeRepeating(() => originalTicks++, 0.25, 0.25);
        // The parent is a live root and the template is shown by now, so the copy goes live and
        // its Probe can start.
        var copy = template.Clone(_host.Stage.AddRoot(new Node("List")));
        var copied = copy.Find("Icon/Deep")!.Require<Probe>();
        _host.Advance(1, frame: 0.25);
        // The copy's event list begins with the entries the original had when cloned, and the
        // copy's own start adds another: "start", "start".
        Assert.Equal([.. probe.Events, "start"], copied.Events);
        // One second in quarter-second frames makes four calls. Had the copy taken over the
        // repeating call, the same counter would have gone higher.
        Assert.Equal(4, originalTicks);
        template.Destroy();
        _host.Advance(1, frame: 0.25);
        Assert.Equal(4, originalTicks);
        Assert.False(copy.IsDestroyed);
    }
}
