namespace Quendal.Rules;

/// <summary>
/// A type name as the file writes it, parsed to be compared, never resolved: a plain name, or an
/// array of, pointer to or reference to a type, or a generic type with its arguments.
/// </summary>
/// <remarks>
/// The grammar (escapes, nesting, generic arguments in single or double brackets, decorators,
/// assembly names, at most 20 parts) is the platform's, so that a name it refuses is refused here.
/// </remarks>
internal sealed partial class TypeShape
{
    private const int MaxParts = 20;
    private const int SZArray = -1;
    private const int Pointer = -2;
    private const int ByRef = -3;
    private const char Escape = '\\';

    private TypeShape(string? fullName, string? plainName, TypeShape? element, int decorator, TypeShape? definition, TypeShape[]? arguments, bool hasAssembly)
    {
        FullName = fullName;
        plain = plainName;
        Element = element;
        Decorator = decorator;
        Definition = definition;
        Arguments = arguments ?? [];
        HasAssembly = hasAssembly;
    }

    /// <summary>The name with its namespace, as written; only for a plain name.</summary>
    public string? FullName { get; }

    /// <summary>The type an array, pointer or reference is of.</summary>
    public TypeShape? Element { get; }

    /// <summary>0 for none, -1 for [], -2 for a pointer, -3 for a reference, else an array's rank.</summary>
    public int Decorator { get; }

    /// <summary>A generic type's definition.</summary>
    public TypeShape? Definition { get; }

    public TypeShape[] Arguments { get; }

    /// <summary>Whether the name carries an assembly name of its own.</summary>
    public bool HasAssembly { get; }

    public bool IsArray => Decorator == SZArray || Decorator > 0;

    public bool IsGeneric => Definition is not null;

    public bool IsPlain => Element is null && Definition is null;

    /// <summary>The name without namespace or declaring type ("Level"); a generic type's is its definition's ("List`1").</summary>
    public string? Name => IsGeneric ? Definition!.Name : plain;

    private readonly string? plain;

    /// <summary>The name of a class record or a member's class: no assembly name of its own, nothing but arrays around it.</summary>
    /// <exception cref="InvalidDataException">The name does not parse, or is not one a class can have.</exception>
    public static TypeShape OfClass(string rawName)
    {
        TypeShape shape = Parse(rawName) ?? throw new InvalidDataException($"type name '{rawName}' does not parse");
        if (shape.HasAssembly)
        {
            throw new InvalidDataException($"type name '{rawName}' names its library in the wrong place");
        }
        for (TypeShape? s = shape; s is not null; s = s.Element)
        {
            if (s.Decorator is Pointer or ByRef)
            {
                throw new InvalidDataException($"type name '{rawName}' is a pointer or a reference");
            }
        }
        return shape;
    }

    /// <summary>The whole of a type name, or null where it does not parse.</summary>
    /// <remarks>A name of more than 20 parts (names, nested names, generic types, decorators) does not parse.</remarks>
    public static TypeShape? Parse(string text)
    {
        ReadOnlySpan<char> input = text.AsSpan().TrimStart();
        if (input.IsEmpty)
        {
            return null;
        }
        int depth = 0;
        TypeShape? shape = Next(ref input, allowAssembly: true, ref depth);
        return shape is not null && input.IsEmpty ? shape : null;
    }

    private static TypeShape? Next(ref ReadOnlySpan<char> input, bool allowAssembly, ref int depth)
    {
        if (!Dive(ref depth) || !NameLength(input, ref depth, out int length, out int lastPart))
        {
            return null;
        }
        string fullName = input[..length].ToString();
        input = input[length..];

        List<TypeShape>? arguments = null;
        ReadOnlySpan<char> beforeArguments = input;
        if (ArgumentsStart(ref input, out bool doubled))
        {
            while (true)
            {
                TypeShape? argument = Next(ref input, allowAssembly: doubled, ref depth);
                if (argument is null || (doubled && !Strip(ref input, ']')))
                {
                    return null;
                }
                if (arguments is null)
                {
                    // The generic type counts as a part of its own.
                    if (!Dive(ref depth))
                    {
                        return null;
                    }
                    arguments = [];
                }
                arguments.Add(argument);
                if (Strip(ref input, ','))
                {
                    doubled = Strip(ref input, '[');
                    continue;
                }
                if (!Strip(ref input, ']'))
                {
                    return null;
                }
                break;
            }
        }
        if (arguments is null)
        {
            input = beforeArguments;
        }

        var decorators = new List<int>();
        while (NextDecorator(ref input, out int decorator))
        {
            if (!Dive(ref depth))
            {
                return null;
            }
            decorators.Add(decorator);
        }

        bool hasAssembly = false;
        if (allowAssembly && !AssemblyPart(ref input, out hasAssembly))
        {
            return null;
        }
        string name = lastPart > 0 ? fullName[lastPart..] : AfterNamespace(fullName);
        var shape = new TypeShape(fullName, name, null, 0, null, null, hasAssembly);
        if (arguments is not null)
        {
            shape = new TypeShape(null, null, null, 0, shape, [.. arguments], hasAssembly);
        }
        foreach (int d in decorators)
        {
            shape = new TypeShape(null, null, shape, d, null, null, hasAssembly);
        }
        return shape;
    }

    private static bool Dive(ref int depth)
    {
        if (depth >= MaxParts)
        {
            return false;
        }
        depth++;
        return true;
    }

    // The length of the name up to its generic arguments, decorators or assembly name, across
    // nested parts ("Outer+Inner", each a part of the 20), and where its last nested part starts.
    private static bool NameLength(ReadOnlySpan<char> input, ref int depth, out int total, out int lastPart)
    {
        total = 0;
        lastPart = 0;
        bool nested;
        do
        {
            int length = PartLength(input[total..], out nested);
            if (length <= 0)
            {
                return false;
            }
            if (nested)
            {
                if (!Dive(ref depth))
                {
                    return false;
                }
                total++;
                lastPart = total + length;
            }
            total += length;
        }
        while (nested);
        return true;
    }

    // After the namespace: the last '.', or the first of two at the end of it ("A..B" is ".B").
    private static string AfterNamespace(string fullName)
    {
        int dot = fullName.LastIndexOf('.');
        if (dot > 0 && fullName[dot - 1] == '.')
        {
            dot--;
        }
        return dot >= 0 ? fullName[(dot + 1)..] : fullName;
    }

    private static bool NeedsEscape(char c) => c is '[' or ']' or '&' or '*' or ',' or '+' or Escape;

    private static int PartLength(ReadOnlySpan<char> input, out bool nested)
    {
        nested = false;
        int offset = input.IndexOfAny("[]&*,+\\");
        if (offset < 0)
        {
            return input.Length;
        }
        if (input[offset] == Escape)
        {
            for (; offset < input.Length; offset++)
            {
                char c = input[offset];
                if (c == Escape)
                {
                    offset++;
                    if (offset == input.Length || !NeedsEscape(input[offset]))
                    {
                        return -1;
                    }
                }
                else if (NeedsEscape(c))
                {
                    break;
                }
            }
        }
        nested = offset > 0 && offset < input.Length && input[offset] == '+';
        return offset;
    }

    private static bool ArgumentsStart(ref ReadOnlySpan<char> input, out bool doubled)
    {
        doubled = false;
        if (input.IsEmpty || input[0] != '[')
        {
            return false;
        }
        ReadOnlySpan<char> rest = input[1..].TrimStart();
        if (rest.IsEmpty)
        {
            return false;
        }
        if (rest[0] == '[')
        {
            doubled = true;
            input = rest[1..].TrimStart();
            return true;
        }
        if (rest[0] is ',' or '*' or ']')
        {
            return false;
        }
        input = rest;
        return true;
    }

    private static bool NextDecorator(ref ReadOnlySpan<char> input, out int decorator)
    {
        ReadOnlySpan<char> original = input;
        decorator = 0;
        if (Strip(ref input, '*'))
        {
            decorator = Pointer;
            return true;
        }
        if (Strip(ref input, '&'))
        {
            decorator = ByRef;
            return true;
        }
        if (Strip(ref input, '['))
        {
            int rank = 1;
            bool star = false;
            while (true)
            {
                if (Strip(ref input, ']'))
                {
                    decorator = rank == 1 && !star ? SZArray : rank;
                    return true;
                }
                if (star)
                {
                    break;
                }
                if (rank == 1 && Strip(ref input, '*'))
                {
                    star = true;
                }
                else if (Strip(ref input, ','))
                {
                    rank++;
                }
                else
                {
                    break;
                }
            }
        }
        input = original;
        return false;
    }

    private static bool Strip(ref ReadOnlySpan<char> input, char c)
    {
        if (!input.IsEmpty && input[0] == c)
        {
            input = input[1..].TrimStart();
            return true;
        }
        return false;
    }

    private static bool AssemblyPart(ref ReadOnlySpan<char> input, out bool hasAssembly)
    {
        hasAssembly = false;
        ReadOnlySpan<char> original = input;
        if (!Strip(ref input, ','))
        {
            return true;
        }
        if (input.IsEmpty)
        {
            input = original;
            return false;
        }
        // Up to the first ']' that is not escaped, or the end.
        int length = input.IndexOf(']');
        if (length > 0 && input[length - 1] == Escape)
        {
            while (length < input.Length && (input[length] != ']' || input[length - 1] == Escape))
            {
                length++;
            }
        }
        if (length < 0)
        {
            length = input.Length;
        }
        if (!IsAssemblyName(input[..length]))
        {
            return false;
        }
        input = input[length..];
        hasAssembly = true;
        return true;
    }
}
