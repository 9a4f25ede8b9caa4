using System.Diagnostics.CodeAnalysis;
namespace Quendal.Tests.WrongShape;

/// <summary>A record named like ours whose points are stored as a 64-bit number.</summary>
[Serializable]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Named as the stored record is.")]
public class Settings
{
    public bool isSoundOn { get; set; }

    public long points { get; set; }

    public string? version { get; set; }

    public List<int> levels { get; set; } = [];
}
