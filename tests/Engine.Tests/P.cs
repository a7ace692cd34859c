/// <summary>
/// Passes whenever the test runner reaches it, because its body is empty.
/// </summary>
public class T { [Fact] public void X() { } }
