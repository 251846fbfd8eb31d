namespace Updraft.Game.Tests; public class Smoke { [Fact] public void Builds() { } }
