namespace EngineTests; public class Placeholder { [Fact] public void Builds() { } }
