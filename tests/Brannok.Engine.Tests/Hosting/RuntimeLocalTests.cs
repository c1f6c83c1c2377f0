/*
 * Checks that one static RuntimeLocal keeps a separate value for each runtime, created on first
 * use and replaceable without touching the others.
 */
namespace Brannok.Engine.Tests.Hosting;

public class RuntimeLocalTests
{
    private static readonly RuntimeLocal<List<string>> s_perRuntime = new(_ => []);

    [Fact]
    public void Each_runtime_has_its_own_value_made_on_first_use()
    {
        var first = new EngineRuntime();
        s_perRuntime.Value.Add("first");
        // From here on Value refers to the second runtime; the first one's list is reached through
        // Get.
        using var second = new EngineRuntime();
        Assert.Empty(s_perRuntime.Value);

        s_perRuntime.Value = ["replaced"];
        Assert.Equal(["first"], s_perRuntime.Get(first));
        Assert.Equal(["replaced"], s_perRuntime.Get(second));
        first.Dispose();
    }
}
