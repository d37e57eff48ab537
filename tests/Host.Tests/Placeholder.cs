namespace HostTests; public class Placeholder { [Fact] public void Builds() { } }
