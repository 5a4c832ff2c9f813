/*
 * Passes whenever the runner can load and run this assembly.
 */
namespace Brackwen.EndToEnd.Tests;
public class Smoke { [Xunit.Fact] public void Runs() => Xunit.Assert.True(true); }
