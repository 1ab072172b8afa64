using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Platform;

/// <summary>A test whose program is missing is skipped with what to install on a developer's machine, and runs (and fails) under CI.</summary>
public sealed class NeedsTest
{
    [Theory]
    [InlineData("sh", null, null)]
    [InlineData("halvo-no-such-tool", null, "needs halvo-no-such-tool: apt-get install halvo-no-such-tool")]
    [InlineData("sh halvo-no-such-tool", "false", "needs halvo-no-such-tool: apt-get install halvo-no-such-tool")]
    [InlineData("halvo-no-such-tool", "true", null)]
    [InlineData("halvo-no-such-tool", "1", null)]
    public void A_missing_program_skips_only_outside_CI(string programs, string? ci, string? reason)
    {
        string? Env(string name) => name switch { "CI" => ci, "PATH" => "/bin", _ => null };
        Assert.Equal(reason, Needs.SkipReason(programs, Env)?.Split(" (", 2)[0]);
    }

}
