/*
 * Passes whenever the test project compiles and the runner can load it.
 */
namespace EngineRaylib.Tests;
public class SmokeTests { [Xunit.Fact] public void Builds() { } }
