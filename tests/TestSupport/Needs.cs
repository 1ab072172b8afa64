using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Halvo.TestSupport;

/// <summary>
/// The programs a test needs on the machine. On a developer's machine a test whose program is missing is skipped,
/// its reason naming what to install; under CI (CI=true) it runs and fails, as every tool must be there.
/// </summary>
public static class Needs
{
    /// <summary>A window: a virtual X display.</summary>
    public const string Window = "Xvfb";
    /// <summary>Audio played into a private PulseAudio sink, captured and measured.</summary>
    public const string Sound = "pulseaudio pactl parec sox soxi lame";
    /// <summary>A private session bus.</summary>
    public const string Bus = "dbus-daemon";
    /// <summary>Notifications shown and read back.</summary>
    public const string Notifications = "dunst dunstctl";

    static readonly Dictionary<string, string> Packages = new(StringComparer.Ordinal)
    {
        ["Xvfb"] = "xvfb", ["pulseaudio"] = "pulseaudio", ["pactl"] = "pulseaudio-utils", ["parec"] = "pulseaudio-utils",
        ["sox"] = "sox libsox-fmt-mp3", ["soxi"] = "sox", ["lame"] = "lame", ["dbus-daemon"] = "dbus-daemon", ["dunst"] = "dunst",
        ["dunstctl"] = "dunst", ["nginx"] = "nginx-light", ["desktop-file-validate"] = "desktop-file-utils",
    };

    public static bool UnderCi(Func<string, string?> env) =>
        env("CI") is { } ci && (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    /// <summary>Why a test needing <paramref name="programs"/> (names apart by spaces) is skipped here, or null when it runs.</summary>
    public static string? SkipReason(string programs, Func<string, string?> env)
    {
        if (UnderCi(env)) return null;
        var missing = programs.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(p => OnPath.Find(p, env) is null).ToList();
        if (missing.Count == 0) return null;
        var packages = string.Join(' ', missing.Select(m => Packages.GetValueOrDefault(m, m)).Distinct());
        return $"needs {string.Join(", ", missing)}: apt-get install {packages} (tools/test.sh installs them)";
    }

    /// <summary>The one test case that reports <paramref name="m"/> as skipped for <paramref name="reason"/>.</summary>
    public static IEnumerable<IXunitTestCase> Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions o, ITestMethod m, string reason) =>
#pragma warning disable CA2000 // xunit owns the test cases a discoverer returns and disposes them after the run
        [new XunitSkippedDataRowTestCase(sink, o.MethodDisplayOrDefault(), o.MethodDisplayOptionsOrDefault(), m, reason)];
#pragma warning restore CA2000
}

/// <summary>A fact that needs programs on the machine (see <see cref="Needs"/>): <c>[NeedsFact(Needs.Window)]</c>.</summary>
[XunitTestCaseDiscoverer("Halvo.TestSupport.NeedsFactDiscoverer", "Halvo.TestSupport")]
[AttributeUsage(AttributeTargets.Method)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1019", Justification = "The discoverer reads the programs as one named string.")]
public sealed class NeedsFactAttribute(params string[] programs) : FactAttribute
{
    public string Programs { get; } = string.Join(' ', programs);
}

/// <summary>A theory that needs programs on the machine (see <see cref="Needs"/>).</summary>
[XunitTestCaseDiscoverer("Halvo.TestSupport.NeedsTheoryDiscoverer", "Halvo.TestSupport")]
[AttributeUsage(AttributeTargets.Method)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1019", Justification = "The discoverer reads the programs as one named string.")]
public sealed class NeedsTheoryAttribute(params string[] programs) : TheoryAttribute
{
    public string Programs { get; } = string.Join(' ', programs);
}

public sealed class NeedsFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    readonly IMessageSink _sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        Needs.SkipReason(factAttribute.GetNamedArgument<string>(nameof(NeedsFactAttribute.Programs)), Environment.GetEnvironmentVariable) is { } reason
            ? Needs.Skipped(_sink, discoveryOptions, testMethod, reason)
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class NeedsTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    readonly IMessageSink _sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        Needs.SkipReason(theoryAttribute.GetNamedArgument<string>(nameof(NeedsTheoryAttribute.Programs)), Environment.GetEnvironmentVariable) is { } reason
            ? Needs.Skipped(_sink, discoveryOptions, testMethod, reason)
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}
