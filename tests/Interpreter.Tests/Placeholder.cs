namespace InterpreterTests; public class Placeholder { [Fact] public void Builds() { } }
