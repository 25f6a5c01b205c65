/*
 * Passes as soon as the test assembly builds and loads.
 */
namespace EndToEnd;

public class BuildSmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.True(true);
}
