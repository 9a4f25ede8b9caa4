using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Quendal.Engine;
using Quendal.Shared;
using Quendal.Storage;

namespace Quendal.Tests;

/// <summary>
/// Gives a test its own data folder, a settings store on it whose messages are captured, and
/// removes the folder afterwards. Nothing process-wide is touched, so tests run side by side.
/// </summary>
public sealed class SettingsScope : IDisposable
{
    private readonly StringWriter error = new();
    private SettingsStore? store;

    public SettingsScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "quendal-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Folder = Path.Combine(Root, "data");
    }

    /// <summary>A scratch folder that holds <see cref="Folder"/>.</summary>
    public string Root { get; }

    /// <summary>The data folder the game is pointed at (not created up front).</summary>
    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, "Quendal_1_0_0.dat");

    /// <summary>Where the scrambled values of a store made here are drawn from; replaceable.</summary>
    public IRandomSource Random { get; set; } = new SystemRandomSource();

    /// <summary>The settings store on <see cref="Folder"/>: the world's, once <see cref="Attach"/> made one.</summary>
    public SettingsStore Store => store ??= Watched(new SettingsStore(DataFolder.Resolve(Folder, _ => null), () => Random));

    /// <summary>Gives <paramref name="world"/> a session on this folder; <see cref="Store"/> is then its store.</summary>
    public Session Attach(World world)
    {
        Session session = world.UseSession(Folder);
        store = Watched(session.Settings);
        return session;
    }

    private SettingsStore Watched(SettingsStore made)
    {
        made.Messages = error;
        return made;
    }

    /// <summary>The lines the game wrote to the console since the last call.</summary>
    public string[] TakeConsoleLines()
    {
        string[] lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        error.GetStringBuilder().Clear();
        return lines;
    }

    public string[] KeptFiles() =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder, "Quendal_1_0_0.dat.damaged-*").Order().ToArray() : [];

    public void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(FilePath, bytes);
    }

    public void Dispose()
    {
        WriterLock.Release(Folder);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The platform's own serializer of the format, used only here as the reference to compare
/// with: it maps the stored class names onto the game's classes and back.
/// </summary>
public static class ReferenceFormatter
{
    public const string OurLibrary = "Quendal.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

#pragma warning disable SYSLIB0011, SYSLIB0050
    public static byte[] Serialize(object graph, string library = OurLibrary)
    {
        var formatter = new BinaryFormatter { Binder = new Names(library) };
        using var stream = new MemoryStream();
        formatter.Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] data)
    {
        var formatter = new BinaryFormatter { Binder = new Names(OurLibrary) };
        using var stream = new MemoryStream(data);
        return formatter.Deserialize(stream);
    }
#pragma warning restore SYSLIB0011, SYSLIB0050

    private sealed class Names(string library) : SerializationBinder
    {
        private string ListName => "System.Collections.Generic.List`1[[Level, " + library + "]]";

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = null;
            if (serializedType == typeof(Settings) || serializedType == typeof(Level))
            {
                assemblyName = library;
                typeName = serializedType.Name;
            }
            else if (serializedType == typeof(Level[]))
            {
                assemblyName = library;
                typeName = "Level[]";
            }
            else if (serializedType == typeof(List<Level>))
            {
                typeName = ListName;
            }
        }

        public override Type? BindToType(string assemblyName, string typeName) => typeName switch
        {
            "Settings" => typeof(Settings),
            "Level" => typeof(Level),
            "Level[]" => typeof(Level[]),
            _ when typeName.StartsWith("System.Collections.Generic.List`1[[Level,", StringComparison.Ordinal) => typeof(List<Level>),
            _ => null,
        };
    }
}
