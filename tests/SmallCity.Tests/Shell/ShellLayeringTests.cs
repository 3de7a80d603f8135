/*
 * Reads the shell's source files as text and fails if one refers to a gameplay subsystem.
 * ShellFolder finds the folder by climbing from the test binaries, Violations goes through a file
 * line by line, and CodeOf first strips comments and literals so that only code is matched.
 * Namespace lines are judged by their own rule, other lines by the SubsystemName pattern. Two
 * further tests pass sample lines to Violations, which checks the rules without touching the disk.
 */
using System.Text.RegularExpressions;

namespace SmallCity.Tests.Shell;

/// <summary>
/// The shell is the foundation the gameplay subsystems stand on: outside its scene list (shell/scenes) no file of it
/// names the missions, vehicles, combat or front-end code, by a using or by a qualified name.
/// </summary>
public partial class ShellLayeringTests
{
    // "SmallCity.Vehicles", or "Vehicles.Garage" on its own (inside namespace SmallCity.Shell that resolves to SmallCity.Vehicles).
    [GeneratedRegex(@"(?<![\w.])(?:global::)?(?:SmallCity\.(?<name>Missions|Vehicles|Combat|Frontend)\b(?=\s*[.;])|(?<name>Missions|Vehicles|Combat|Frontend)\s*\.(?=\s*[A-Z]))")]
    private static partial Regex SubsystemName();

    /// <summary>
    /// Group 1 holds the dotted name and stops before a semicolon or brace, so file-scoped and
    /// block namespaces are read alike.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)")]
    private static partial Regex NamespaceLine();

    /// <summary>The code of a line with comments and string and character literals blanked out; <paramref name="inBlock"/> carries a /* */ comment over lines.</summary>
    static string CodeOf(string line, ref bool inBlock)
    {
        var code = new System.Text.StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            if (inBlock)
            {
                // Steps over the slash as well, so that it is not taken for the start of another
                // comment.
                if (line[i] == '*' && i + 1 < line.Length && line[i + 1] == '/') { inBlock = false; i++; }
                continue;
            }
            char c = line[i];
            if (c == '/' && i + 1 < line.Length && line[i + 1] == '/') break;
            if (c == '/' && i + 1 < line.Length && line[i + 1] == '*') { inBlock = true; i++; continue; }
            if (c is '"' or '\'')
            {
                // Skip to the closing quote (escapes included); verbatim strings spanning lines are not used in the shell.
                for (i++; i < line.Length && line[i] != c; i++) if (line[i] == '\\') i++;
                // A space stands in for the literal, so the code on its two sides cannot run
                // together into one name.
                code.Append(' ');
                continue;
            }
            code.Append(c);
        }
        return code.ToString();
    }

    /// <summary>Every reference to a gameplay subsystem in <paramref name="lines"/>, as "file:line: text".</summary>
    static List<string> Violations(string file, IReadOnlyList<string> lines)
    {
        var found = new List<string>();
        // The flag starts afresh for each file, so a comment left open in one cannot hide the code
        // of the next.
        bool inBlock = false;
        for (int n = 0; n < lines.Count; n++)
        {
            var code = CodeOf(lines[n], ref inBlock);
            var ns = NamespaceLine().Match(code);
            if (ns.Success)
            {
                if (!ns.Groups[1].Value.StartsWith("SmallCity.Shell", StringComparison.Ordinal))
                    found.Add($"{file}:{n + 1}: a shell file in namespace {ns.Groups[1].Value}");
                // The line is not searched for subsystem names as well. "namespace
                // SmallCity.Vehicles;" thus gives one finding, as the sample test requires,
                // instead of two.
                continue;
            }
            // A name after a dot or a word character is skipped, so "state.Missions" passes as a
            // member. A bare name counts only before a dot and a capital:
            // "Missions.MissionsManager" is found, "int Vehicles = 3" is not. Matching uses the
            // stripped code, while the message quotes the full line.
            foreach (Match m in SubsystemName().Matches(code))
                found.Add($"{file}:{n + 1}: names {m.Groups["name"].Value}: {lines[n].Trim()}");
        }
        return found;
    }

    static string ShellFolder()
    {
        // Parent is null at the root of the drive, which ends the climb. The exception then fails
        // the test, where an empty result could look like a pass.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var shell = Path.Combine(dir.FullName, "src", "game", "shell");
            if (Directory.Exists(shell)) return shell;
        }
        throw new DirectoryNotFoundException("src/game/shell not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void No_shell_file_outside_the_scene_list_names_a_gameplay_subsystem()
    {
        var shell = ShellFolder();
        // The closing separator limits the exemption to this folder; without it, a neighbour whose
        // name merely begins with "scenes" would be exempt too.
        var scenes = Path.Combine(shell, "scenes") + Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(shell, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(scenes, StringComparison.Ordinal))
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            .ToList();
        // An empty list has no violations and would pass, so one known file must be present.
        Assert.Contains(files, f => f.EndsWith("CityBuilder.cs", StringComparison.Ordinal)); // the walk found the city
        var violations = files.SelectMany(f => Violations(Path.GetRelativePath(shell, f), File.ReadAllLines(f))).ToList();
        Assert.True(violations.Count == 0, "The shell names gameplay subsystems:\n" + string.Join("\n", violations));
    }

    [Theory]
    [InlineData("using SmallCity.Vehicles;", "Vehicles")]
    [InlineData("using static SmallCity.Missions.MissionsInCity;", "Missions")]
    [InlineData("using Popups = SmallCity.Frontend.Popups;", "Frontend")]
    [InlineData("global using SmallCity.Combat;", "Combat")]
    [InlineData("        e.AddComponent<SmallCity.Frontend.AutoDestoy>();", "Frontend")]
    [InlineData("        new Entity(\"M\").AddComponent<Missions.MissionsManager>();", "Missions")]
    [InlineData("        var g = global::SmallCity.Vehicles.Garage.Find();", "Vehicles")]
    [InlineData("namespace SmallCity.Vehicles;", "namespace")]
    [InlineData("using SmallCity.Shell.City;", null)]
    [InlineData("using SmallCity.Monetization;", null)]
    [InlineData("        // the Vehicles. part comes later; see SmallCity.Missions", null)]
    [InlineData("        Log.Info(\"Missions.Count is SmallCity.Vehicles.\");", null)]
    [InlineData("        var missions = state.Missions;", null)]
    [InlineData("        int Vehicles = 3; /* SmallCity.Combat */", null)]
    public void The_check_finds_usings_and_qualified_names_and_leaves_comments_strings_and_members(string line, string? names)
    {
        // The expected text must occur in the only finding, so a line reported twice fails as
        // well; null means no finding is allowed.
        var found = Violations("Sample.cs", [line]);
        if (names is null) Assert.Empty(found);
        else Assert.Contains(names, Assert.Single(found));
    }

    [Fact]
    public void The_check_names_the_file_and_line_and_skips_block_comments()
    {
        string[] lines = ["using SmallCity.Platform;", "/* using SmallCity.Vehicles;", "   SmallCity.Combat */", "", "using SmallCity.Combat;"];
        Assert.Equal("Sample.cs:5: names Combat: using SmallCity.Combat;", Assert.Single(Violations("Sample.cs", lines)));
    }
}
