using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Fivefold.Game.Tests.Social;

/// <summary>
/// Every place in the game's own code (src/Game, src/Server) that sends a request to the database:
/// a write, a read, a listener or a file operation. Read from the source, so a call added to the
/// game is found without anyone listing it.
/// </summary>
public static class DatabaseCallSites
{
    public sealed record Site(string File, int Line, string Member, string Operation, string Text)
    {
        /// <summary>Stable across edits that move lines: the file, its member and the operation.</summary>
        public string Key => $"{Path.GetFileName(File)} {Member} {Operation}";

        public override string ToString() => $"{File}:{Line} ({Member}) {Text}";
    }

    private static readonly Regex Operation = new(
        @"\.(SetValue|SetRawJsonValue|RemoveValue|UpdateChildren|GetValue|ListenValue|ListenChildAdded|ListenChildChanged|ListenChildRemoved|RunTransaction|PutBytes|GetBytes|UpdateMetadata|GetMetadata)\((?!\w+,\s*null\))",
        RegexOptions.CultureInvariant);

    /// <summary>Files that speak to the database name its client types.</summary>
    private static readonly Regex SpeaksToDatabase = new(@"\bDatabase(Reference|Client)\b|\.Reference\(|Services\.Client\.Database", RegexOptions.CultureInvariant);

    private static readonly Regex MemberLine = new(@"^\s+(?:[\w<>\[\],.?]+\s+)+(?<name>~?\w+|this)\s*(?:<[^()]*>)?\s*\(", RegexOptions.CultureInvariant);

    private static readonly HashSet<string> NotMembers = ["if", "for", "foreach", "while", "switch", "using", "lock", "catch", "return", "new", "nameof", "typeof", "await", "else", "when"];

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (System.IO.File.Exists(Path.Combine(dir.FullName, "Fivefold.slnx")))
                {
                    return dir.FullName;
                }
            }
            throw new InvalidOperationException("run the tests from inside the repository");
        }
    }

    private static readonly Lazy<IReadOnlyList<Site>> all = new(Scan);

    public static IReadOnlyList<Site> All => all.Value;

    private static IReadOnlyList<Site> Scan()
    {
        var sites = new List<Site>();
        foreach (var folder in new[] { "src/Game", "src/Server" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
                {
                    continue;
                }

                var lines = System.IO.File.ReadAllLines(file);
                if (!lines.Any(l => SpeaksToDatabase.IsMatch(l)))
                {
                    continue;
                }

                string relative = Path.GetRelativePath(RepositoryRoot, file).Replace('\\', '/');
                for (int i = 0; i < lines.Length; i++)
                {
                    if (lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal))
                    {
                        continue;
                    }

                    foreach (System.Text.RegularExpressions.Match m in Operation.Matches(lines[i]))
                    {
                        sites.Add(new Site(relative, i + 1, MemberOf(lines, i), m.Groups[1].Value, lines[i].Trim()));
                    }
                }
            }
        }
        return sites;
    }

    /// <summary>The method, property or constructor around line <paramref name="index"/>.</summary>
    private static string MemberOf(string[] lines, int index)
    {
        int indent = int.MaxValue;
        for (int i = index; i >= 0; i--)
        {
            string line = lines[i];
            if (line.Trim().Length == 0 || (i < index && Indent(line) > indent))
            {
                continue;
            }

            indent = Indent(line);
            var m = MemberLine.Match(line);
            string first = line.TrimStart().Split(' ', 2)[0];
            if (m.Success && indent <= 8 && !NotMembers.Contains(m.Groups["name"].Value) && !NotMembers.Contains(first)
                && first is not ("var" or "throw" or "yield") && !first.StartsWith("//", StringComparison.Ordinal))
            {
                return m.Groups["name"].Value;
            }
        }
        return "?";
    }

    private static int Indent(string line) => line.Length - line.TrimStart().Length;

    /// <summary>
    /// The call site a request comes from: the deepest frame of the game's own code on the stack
    /// that sends it, and the first operation of that statement.
    /// </summary>
    public static Site? Caller(StackTrace stack)
    {
        foreach (var frame in stack.GetFrames())
        {
            string? file = frame.GetFileName();
            if (file is null)
            {
                continue;
            }

            string normalized = file.Replace('\\', '/');
            int src = normalized.LastIndexOf("/src/Game/", StringComparison.Ordinal);
            if (src < 0)
            {
                src = normalized.LastIndexOf("/src/Server/", StringComparison.Ordinal);
            }

            if (src < 0)
            {
                continue;
            }

            string relative = normalized[(src + 1)..];
            int line = frame.GetFileLineNumber();
            // The statement that starts at the frame's line: its operation is on that line or a later one of it.
            var inFile = All.Where(s => s.File == relative && s.Line >= line).OrderBy(s => s.Line).FirstOrDefault();
            if (inFile is null)
            {
                return new Site(relative, line, "?", "?", "no operation found after this line");
            }

            var text = System.IO.File.ReadAllLines(Path.Combine(RepositoryRoot, relative));
            for (int i = line - 1; i < inFile.Line - 1; i++)
            {
                if (text[i].TrimEnd().EndsWith(';'))
                {
                    return new Site(relative, line, "?", "?", text[line - 1].Trim());
                }
            }
            return inFile;
        }
        return null;
    }
}
