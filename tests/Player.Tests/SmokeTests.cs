/*
 * Passes whenever the test project compiles and its runner starts.
 */
namespace Player.Tests;
public class SmokeTests { [Xunit.Fact] public void Builds() { } }
