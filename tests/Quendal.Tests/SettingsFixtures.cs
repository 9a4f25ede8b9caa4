/*
 * Writes and reads settings graphs with BinaryFormatter. Each call sets up a new formatter with a
 * Names binder: Serialize puts the given library name into the stream, which lets a test imitate
 * another build, and Deserialize turns stored type names back into the test's own types.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Quendal.Tests;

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
        /// <summary>
        /// The element's library is part of the generic type's name, so it has to change together
        /// with the library given for Level.
        /// </summary>
        private string ListName => "System.Collections.Generic.List`1[[Level, " + library + "]]";

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // Names left null make the formatter use its defaults. The list sets only its type
            // name and so keeps the default library.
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

        /// <summary>
        /// The assembly name is ignored, so files from any library name resolve. The list is
        /// matched by prefix because that name follows it, and null hands the lookup back to the
        /// formatter.
        /// </summary>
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
