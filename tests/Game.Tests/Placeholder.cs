namespace GameTests; public class Placeholder { [Fact] public void Builds() { } }
