using System.Runtime.CompilerServices;
using System.Text;

namespace PedalPost.Tools.Events;

/// <summary>One payload property of an event class; Default, when given, is its value when new and after Clear.</summary>
public sealed record EventProperty(string Name, string Type, string? Default = null);

/// <summary>One parameter of a Create overload; Property is null when the parameter sets nothing.</summary>
public sealed record CreateParameter(string Name, string Type, string? Property);

/// <summary>One event class of the catalogue; File is where it goes when its table names files.</summary>
public sealed record EventDeclaration(
    string Namespace,
    string Name,
    IReadOnlyList<EventProperty> Properties,
    IReadOnlyList<IReadOnlyList<CreateParameter>> Overloads,
    string? Summary = null,
    string? File = null)
{
    public bool HasUserData => Properties.Any(p => p.Name == "UserData");
}

/// <summary>
/// How a table's classes are written. The game's events are open records (public setters, built around
/// their user data too), the framework's are read-only to their listeners.
/// </summary>
public enum EventStyle
{
    Game,
    Framework,
}

/// <summary>One declaration table and where its classes go (one file, or the files its @file lines name).</summary>
public sealed record EventTable(string Path, EventStyle Style, string? Output);

/// <summary>
/// Reads the event declaration tables and writes the event classes from them. The classes are plain
/// pooled records, so writing 129 of them by hand would only invite copy-and-paste slips.
/// </summary>
public static class EventCatalog
{
    public const string TablePath = "tools/PedalPost.Tools/Events/events.txt";
    public const string OutputPath = "src/PedalPost.Game/frame/Events/GameEvents.g.cs";
    public const string FrameworkTablePath = "tools/PedalPost.Tools/Events/framework-events.txt";

    public static readonly IReadOnlyList<EventTable> Tables =
    [
        new(TablePath, EventStyle.Game, OutputPath),
        new(FrameworkTablePath, EventStyle.Framework, null),
    ];

    public static IReadOnlyList<EventDeclaration> Parse(string text, string tablePath = TablePath)
    {
        var result = new List<EventDeclaration>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        string? file = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith("@file ", StringComparison.Ordinal))
            {
                file = line[6..].Trim();
                if (!file.StartsWith("src/", StringComparison.Ordinal) || !file.EndsWith(".g.cs", StringComparison.Ordinal) || file.Contains(".."))
                    throw Error(tablePath, lineNo, $"'{file}' is not a generated source file under src/");
                continue;
            }
            var cols = line.Split('|');
            if (cols.Length is not (3 or 4)) throw Error(tablePath, lineNo, "expected three columns separated by '|' (and a summary)");

            var fullName = cols[0].Trim();
            var dot = fullName.LastIndexOf('.');
            if (dot <= 0) throw Error(tablePath, lineNo, $"'{fullName}' has no namespace");
            var ns = fullName[..dot];
            var name = fullName[(dot + 1)..];
            if (!IsIdentifier(name) || !name.EndsWith("EventArgs", StringComparison.Ordinal)) throw Error(tablePath, lineNo, $"'{name}' is not an event class name");
            if (!names.Add(name)) throw Error(tablePath, lineNo, $"{name} is declared twice");

            var properties = new List<EventProperty>();
            var payload = cols[1].Trim();
            if (payload != "-")
            {
                foreach (var part in payload.Split(','))
                {
                    var kv = part.Split(':', 2);
                    if (kv.Length != 2) throw Error(tablePath, lineNo, $"property '{part.Trim()}' is not 'Name: type'");
                    var pName = kv[0].Trim();
                    if (!IsIdentifier(pName)) throw Error(tablePath, lineNo, $"'{pName}' is not a property name");
                    if (properties.Any(p => p.Name == pName)) throw Error(tablePath, lineNo, $"property {pName} is listed twice");
                    var typeAndDefault = kv[1].Split('=', 2);
                    var pDefault = typeAndDefault.Length == 2 ? typeAndDefault[1].Trim() : null;
                    properties.Add(new EventProperty(pName, typeAndDefault[0].Trim(), pDefault));
                }
            }

            var overloads = new List<IReadOnlyList<CreateParameter>>();
            foreach (var ov in cols[2].Split('/'))
            {
                var sig = ov.Trim();
                if (sig.Length < 2 || sig[0] != '(' || sig[^1] != ')') throw Error(tablePath, lineNo, $"overload '{sig}' is not '(...)'");
                var inner = sig[1..^1].Trim();
                var ps = new List<CreateParameter>();
                if (inner.Length > 0)
                {
                    foreach (var token in inner.Split(','))
                    {
                        ps.Add(ParseParameter(token.Trim(), properties, tablePath, lineNo));
                    }
                }
                if (ps.Select(p => p.Name).Distinct().Count() != ps.Count) throw Error(tablePath, lineNo, $"overload {sig} repeats a parameter");
                var types = string.Join(",", ps.Select(p => p.Type));
                if (overloads.Any(o => string.Join(",", o.Select(p => p.Type)) == types)) throw Error(tablePath, lineNo, $"two overloads take ({types})");
                overloads.Add(ps);
            }
            var summary = cols.Length == 4 ? cols[3].Trim() : null;
            result.Add(new EventDeclaration(ns, name, properties, overloads, string.IsNullOrEmpty(summary) ? null : summary, file));
        }
        return result;
    }

    private static CreateParameter ParseParameter(string token, List<EventProperty> properties, string tablePath, int lineNo)
    {
        var colon = token.IndexOf(':');
        if (colon >= 0)
        {
            var n = token[..colon].Trim();
            if (!IsIdentifier(n)) throw Error(tablePath, lineNo, $"'{n}' is not a parameter name");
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
        if (!IsIdentifier(paramName)) throw Error(tablePath, lineNo, $"'{paramName}' is not a parameter name");
        var prop = properties.FirstOrDefault(p => p.Name == propName)
            ?? (eq < 0 ? properties.SingleOrDefault(p => string.Equals(p.Name, propName, StringComparison.OrdinalIgnoreCase)) : null)
            ?? throw Error(tablePath, lineNo, $"parameter '{paramName}' names no property");
        return new CreateParameter(paramName, prop.Type, prop.Name);
    }

    /// <summary>One generated file with the given classes, written in the table's style.</summary>
    public static string Generate(IReadOnlyList<EventDeclaration> events, EventStyle style = EventStyle.Game, string tablePath = TablePath)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n");
        sb.Append($"// Made by `dotnet run --project tools/PedalPost.Tools -- events` from {tablePath}.\n");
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
                WriteClass(sb, e, style);
            }
            sb.Append("}\n");
        }
        return sb.ToString();
    }

    private static void WriteClass(StringBuilder sb, EventDeclaration e, EventStyle style)
    {
        const string I1 = "    ", I2 = "        ", I3 = "            ";
        var game = style == EventStyle.Game;
        if (e.Summary != null) sb.Append($"{I1}/// <summary>{e.Summary}</summary>\n");
        sb.Append($"{I1}public sealed class {e.Name} : GameEventArgs\n{I1}{{\n");
        sb.Append($"{I2}public static readonly int EventId = EventIds.Next();\n\n");
        if (game)
        {
            sb.Append($"{I2}public {e.Name}()\n{I2}{{\n{I2}}}\n\n");
            if (e.HasUserData)
            {
                sb.Append($"{I2}public {e.Name}(object? userData)\n{I2}{{\n{I3}UserData = userData;\n{I2}}}\n\n");
            }
        }
        sb.Append($"{I2}public override int Id => EventId;\n");
        var setter = game ? "set;" : "private set;";
        foreach (var p in e.Properties)
        {
            var init = p.Default != null ? $" = {p.Default};" : "";
            sb.Append($"\n{I2}public {p.Type} {p.Name} {{ get; {setter} }}{init}\n");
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
            sb.Append($"{I3}{p.Name} = {p.Default ?? "default"};\n");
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

    /// <summary>Every generated file of every table: repository-relative path to its text.</summary>
    public static IReadOnlyDictionary<string, string> GenerateAll(string root)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var table in Tables)
        {
            var events = Parse(File.ReadAllText(Path.Combine(root, table.Path)), table.Path);
            foreach (var group in events.GroupBy(e => e.File ?? table.Output))
            {
                var path = group.Key ?? throw new FormatException($"{table.Path}: {group.First().Name} comes before any @file line");
                if (files.ContainsKey(path)) throw new FormatException($"{table.Path}: {path} is written twice");
                files[path] = Generate(group.ToList(), table.Style, table.Path);
            }
        }
        return files;
    }

    private static int Run(string[] args)
    {
        var check = args.Contains("--check");
        var root = FindRepositoryRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("Run this from inside the repository (no PedalPost.slnx found above the current folder).");
            return 2;
        }
        IReadOnlyDictionary<string, string> files;
        try
        {
            files = GenerateAll(root);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        var stale = 0;
        foreach (var (relative, code) in files)
        {
            var output = Path.Combine(root, relative);
            var same = File.Exists(output) && File.ReadAllText(output) == code;
            if (check)
            {
                if (!same) stale++;
                Console.WriteLine(same ? $"{relative} is up to date." : $"{relative} differs from its table; run the events command.");
                continue;
            }
            if (same) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            File.WriteAllText(output, code);
            Console.WriteLine($"Wrote {relative}.");
        }
        return stale == 0 ? 0 : 1;
    }

    [ModuleInitializer]
    internal static void Register() =>
        Program.Commands["events"] = ("write the event classes from the event tables [--check]", Run);

    private static FormatException Error(string table, int line, string message) => new($"{table}:{line}: {message}");

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');
}
