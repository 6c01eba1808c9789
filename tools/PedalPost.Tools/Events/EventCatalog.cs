using System.Runtime.CompilerServices;
using System.Text;

namespace PedalPost.Tools.Events;

/// <summary>One payload property of an event class.</summary>
public sealed record EventProperty(string Name, string Type);

/// <summary>One parameter of a Create overload; Property is null when the parameter sets nothing.</summary>
public sealed record CreateParameter(string Name, string Type, string? Property);

/// <summary>One event class of the catalogue.</summary>
public sealed record EventDeclaration(
    string Namespace,
    string Name,
    IReadOnlyList<EventProperty> Properties,
    IReadOnlyList<IReadOnlyList<CreateParameter>> Overloads)
{
    public bool HasUserData => Properties.Any(p => p.Name == "UserData");
}

/// <summary>
/// Reads the event declaration table and writes the event classes from it. The classes are plain
/// pooled records, so writing 101 of them by hand would only invite copy-and-paste slips.
/// </summary>
public static class EventCatalog
{
    public const string TablePath = "tools/PedalPost.Tools/Events/events.txt";
    public const string OutputPath = "src/PedalPost.Game/frame/Events/GameEvents.g.cs";

    public static IReadOnlyList<EventDeclaration> Parse(string text)
    {
        var result = new List<EventDeclaration>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cols = line.Split('|');
            if (cols.Length != 3) throw Error(lineNo, "expected three columns separated by '|'");

            var fullName = cols[0].Trim();
            var dot = fullName.LastIndexOf('.');
            if (dot <= 0) throw Error(lineNo, $"'{fullName}' has no namespace");
            var ns = fullName[..dot];
            var name = fullName[(dot + 1)..];
            if (!IsIdentifier(name) || !name.EndsWith("EventArgs", StringComparison.Ordinal)) throw Error(lineNo, $"'{name}' is not an event class name");
            if (!names.Add(name)) throw Error(lineNo, $"{name} is declared twice");

            var properties = new List<EventProperty>();
            var payload = cols[1].Trim();
            if (payload != "-")
            {
                foreach (var part in payload.Split(','))
                {
                    var kv = part.Split(':');
                    if (kv.Length != 2) throw Error(lineNo, $"property '{part.Trim()}' is not 'Name: type'");
                    var pName = kv[0].Trim();
                    if (!IsIdentifier(pName)) throw Error(lineNo, $"'{pName}' is not a property name");
                    if (properties.Any(p => p.Name == pName)) throw Error(lineNo, $"property {pName} is listed twice");
                    properties.Add(new EventProperty(pName, kv[1].Trim()));
                }
            }

            var overloads = new List<IReadOnlyList<CreateParameter>>();
            foreach (var ov in cols[2].Split('/'))
            {
                var sig = ov.Trim();
                if (sig.Length < 2 || sig[0] != '(' || sig[^1] != ')') throw Error(lineNo, $"overload '{sig}' is not '(...)'");
                var inner = sig[1..^1].Trim();
                var ps = new List<CreateParameter>();
                if (inner.Length > 0)
                {
                    foreach (var token in inner.Split(','))
                    {
                        ps.Add(ParseParameter(token.Trim(), properties, lineNo));
                    }
                }
                if (ps.Select(p => p.Name).Distinct().Count() != ps.Count) throw Error(lineNo, $"overload {sig} repeats a parameter");
                var types = string.Join(",", ps.Select(p => p.Type));
                if (overloads.Any(o => string.Join(",", o.Select(p => p.Type)) == types)) throw Error(lineNo, $"two overloads take ({types})");
                overloads.Add(ps);
            }
            result.Add(new EventDeclaration(ns, name, properties, overloads));
        }
        return result;
    }

    private static CreateParameter ParseParameter(string token, List<EventProperty> properties, int lineNo)
    {
        var colon = token.IndexOf(':');
        if (colon >= 0)
        {
            var n = token[..colon].Trim();
            if (!IsIdentifier(n)) throw Error(lineNo, $"'{n}' is not a parameter name");
            return new CreateParameter(n, token[(colon + 1)..].Trim(), null);
        }
        string paramName, propName;
        var eq = token.IndexOf('=');
        if (eq >= 0)
        {
            paramName = token[..eq].Trim();
            propName = token[(eq + 1)..].Trim();
        }
        else
        {
            paramName = token;
            propName = token;
        }
        if (!IsIdentifier(paramName)) throw Error(lineNo, $"'{paramName}' is not a parameter name");
        var prop = properties.FirstOrDefault(p => p.Name == propName)
            ?? (eq < 0 ? properties.SingleOrDefault(p => string.Equals(p.Name, propName, StringComparison.OrdinalIgnoreCase)) : null)
            ?? throw Error(lineNo, $"parameter '{paramName}' names no property");
        return new CreateParameter(paramName, prop.Type, prop.Name);
    }

    public static string Generate(IReadOnlyList<EventDeclaration> events)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n");
        sb.Append($"// Made by `dotnet run --project tools/PedalPost.Tools -- events` from {TablePath}.\n");
        sb.Append("// Edit the table, not this file.\n");
        sb.Append("// </auto-generated>\n");
        sb.Append("#nullable enable\n\n");
        sb.Append("using System.Numerics;\n");
        sb.Append("using PedalPost.Framework;\n");
        sb.Append("using PedalPost.Framework.Event;\n");
        foreach (var group in events.GroupBy(e => e.Namespace))
        {
            sb.Append($"\nnamespace {group.Key}\n{{\n");
            var first = true;
            foreach (var e in group)
            {
                if (!first) sb.Append('\n');
                first = false;
                WriteClass(sb, e);
            }
            sb.Append("}\n");
        }
        return sb.ToString();
    }

    private static void WriteClass(StringBuilder sb, EventDeclaration e)
    {
        const string I1 = "    ", I2 = "        ", I3 = "            ";
        sb.Append($"{I1}public sealed class {e.Name} : GameEventArgs\n{I1}{{\n");
        sb.Append($"{I2}public static readonly int EventId = EventIds.Next();\n\n");
        sb.Append($"{I2}public {e.Name}()\n{I2}{{\n{I2}}}\n\n");
        if (e.HasUserData)
        {
            sb.Append($"{I2}public {e.Name}(object? userData)\n{I2}{{\n{I3}UserData = userData;\n{I2}}}\n\n");
        }
        sb.Append($"{I2}public override int Id => EventId;\n");
        foreach (var p in e.Properties)
        {
            sb.Append($"\n{I2}public {p.Type} {p.Name} {{ get; set; }}\n");
        }
        foreach (var ov in e.Overloads)
        {
            var args = string.Join(", ", ov.Select(p => $"{p.Type} {p.Name}"));
            sb.Append($"\n{I2}public static {e.Name} Create({args})\n{I2}{{\n");
            sb.Append($"{I3}var e = ReferencePool.Acquire<{e.Name}>();\n");
            foreach (var p in ov)
            {
                if (p.Property != null) sb.Append($"{I3}e.{p.Property} = {p.Name};\n");
            }
            sb.Append($"{I3}return e;\n{I2}}}\n");
        }
        sb.Append($"\n{I2}public override void Clear()\n{I2}{{\n");
        foreach (var p in e.Properties)
        {
            sb.Append($"{I3}{p.Name} = default;\n");
        }
        sb.Append($"{I2}}}\n{I1}}}\n");
    }

    /// <summary>The folder that holds the solution file, searched upwards from the start folder.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PedalPost.slnx"))) return dir.FullName;
        }
        return null;
    }

    public static string GenerateFromTable(string root) =>
        Generate(Parse(File.ReadAllText(Path.Combine(root, TablePath))));

    private static int Run(string[] args)
    {
        var check = args.Contains("--check");
        var root = FindRepositoryRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("Run this from inside the repository (no PedalPost.slnx found above the current folder).");
            return 2;
        }
        string code;
        try
        {
            code = GenerateFromTable(root);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        var output = Path.Combine(root, OutputPath);
        if (check)
        {
            var same = File.Exists(output) && File.ReadAllText(output) == code;
            Console.WriteLine(same ? $"{OutputPath} is up to date." : $"{OutputPath} differs from the table; run the events command.");
            return same ? 0 : 1;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.WriteAllText(output, code);
        Console.WriteLine($"Wrote {OutputPath}.");
        return 0;
    }

    [ModuleInitializer]
    internal static void Register() =>
        Program.Commands["events"] = ("write the game's event classes from the event table [--check]", Run);

    private static FormatException Error(int line, string message) => new($"{TablePath}:{line}: {message}");

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');
}
