/*
 * Passes once the test assembly compiles, loads and its runner starts.
 */
namespace Engine.Tests;
public class SmokeTests { [Xunit.Fact] public void Builds() { } }
