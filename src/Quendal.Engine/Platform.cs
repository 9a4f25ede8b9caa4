namespace Quendal.Engine;

/// <summary>What the operating system does for the game.</summary>
public interface IPlatform
{
    /// <summary>Opens an address in the system browser; reports nothing back.</summary>
    void OpenAddress(string address);
}

/// <summary>Remembers the addresses it was asked to open, for tests and headless runs.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> OpenedAddresses { get; } = new();

    public void OpenAddress(string address) => OpenedAddresses.Add(address);
}
