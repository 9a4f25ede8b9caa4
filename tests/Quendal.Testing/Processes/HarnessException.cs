namespace Quendal.Testing;

/// <summary>Something around the program under test went wrong: a tool missing or failing, an answer that never came.</summary>
public sealed class HarnessException(string message) : Exception(message);
