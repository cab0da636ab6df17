/*
 * Loads the game's real content, first as shipped and then with one file at a time damaged at
 * random. DamagedContent works on a temporary copy: each round picks a file, lets Damage alter its
 * text, validates it, loads a random scene and puts the file back. Exceptions, loads that do not
 * end and problems without a usable location are collected as failures and judged together at the
 * end. File order and random seed are fixed, so a round's number leads back to the same damage as
 * long as the content and the order of random calls stay the same.
 */
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using System.Text;
using System.Text.RegularExpressions;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>
/// The shipped scenes and prefabs, damaged in seeded ways (lines deleted, values swapped, files cut
/// short, indentation broken, stray characters), must still load without an exception escaping,
/// and every problem must say where it is.
/// </summary>
public class RobustnessTests
{
    /// <summary>
    /// Also sets the bar at the end of the test: more than half, so at least 301 rounds, must give
    /// a problem.
    /// </summary>
    private const int Mutations = 600;
    /// <summary>
    /// Matches the start of a line such as "content/scenes/a.yaml:12:5: "; group 1 is the line
    /// number, group 2 the column.
    /// </summary>
    private static readonly Regex Located = new(@"^content/[^:]+\.yaml:(\d+):(\d+): ", RegexOptions.Compiled);

    /// <summary>
    /// Searches upwards from the folder the tests run in, and throws if nothing is found, so a
    /// missing folder cannot pass as empty content.
    /// </summary>
    private static string ShippedContent() =>
        ContentPaths.WalkUp(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the content folder was not found above " + AppContext.BaseDirectory);

    private static ContentContext ContextOver(string root) =>
        new(root, new TypeRegistry().RegisterAssembly(Ashgrove.Game.GameAssembly.Assembly), new AssetLibrary());

    [Fact]
    public void ShippedSandbox_LoadsWithoutProblems()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Content = ContextOver(ShippedContent());
        var op = host.World.Scenes.LoadScene("sandbox");
        Assert.False(op.Failed, op.Error);
        Assert.Empty(op.Problems.Select(p => p.ToString()));
        Assert.NotNull(host.World.FindByPath("Shed/Inside/Spawn_Inside"));
        // The object is found by its path although it is inactive.
        Assert.False(host.World.FindByPath("Shed/Inside/Spawn_Inside")!.ActiveSelf);
        Assert.NotNull(host.World.FindByPath("Patrol/WP_3"));
        // Runs a few frames as well, so that an exception in the scene's first updates fails the
        // test.
        host.Step(3);
    }

    [Fact]
    public async Task DamagedContent_LoadsWhatItCan_AndEveryProblemIsLocated()
    {
        using var temp = new TempContent();
        CopyFolder(ShippedContent(), temp.Root);
        // Sorted by ordinal, because the file system promises no order and the seeded random picks
        // files by index.
        var files = new[] { "scenes", "prefabs", "data" }
            .Select(f => Path.Combine(temp.Root, f))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.yaml"))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
        Assert.NotEmpty(files);
        var originals = files.ToDictionary(f => f, File.ReadAllText);
        var scenes = files.Where(f => Path.GetFileName(Path.GetDirectoryName(f)) == "scenes").Select(f => Path.GetFileNameWithoutExtension(f)!).ToArray();

        var failures = new List<string>();
        int damagedWithProblems = 0;
        // Runs as a task of its own so that the test can stop waiting if a load hangs.
        var run = Task.Run(() =>
        {
            using var host = new HeadlessHost();
            var context = ContextOver(temp.Root);
            host.World.Scenes.Content = context;
            // With this set, the two frames stepped after a background request are enough for the
            // load to end, which the IsDone check below depends on.
            host.World.Scenes.WaitForLoads = true;
            var validator = new ContentValidator(context);
            var random = new Random(20240613);
            for (int i = 0; i < Mutations; i++)
            {
                var file = files[random.Next(files.Length)];
                var original = originals[file];
                var (damaged, what) = Damage(original, random);
                File.WriteAllText(file, damaged);
                var label = "mutation " + i + " (" + what + ") of " + Path.GetFileName(file);
                try
                {
                    var lines = validator.ValidateFile(file).Select(p => p.ToString()).ToList();
                    // Load a scene through the scene manager as the game would, now and then in the background.
                    var scene = scenes[random.Next(scenes.Length)];
                    SceneLoadOperation op;
                    // Rounds 0, 10, 20 and so on load in the background, 60 of the 600.
                    if (i % 10 == 0)
                    {
                        op = host.World.Scenes.LoadSceneAsync(scene);
                        host.Step(2);
                    }
                    else op = host.World.Scenes.LoadScene(scene);
                    if (!op.IsDone) failures.Add(label + ": the load of " + scene + " did not end");
                    lines.AddRange(op.Problems.Select(p => p.ToString()));
                    host.Step();
                    // Counts rounds, not problems, whether the validator or the load reported
                    // them.
                    if (lines.Count > 0) damagedWithProblems++;
                    foreach (var line in lines)
                    {
                        var m = Located.Match(line);
                        if (!m.Success)
                        {
                            failures.Add(label + ": not located: " + line);
                            continue;
                        }
                        // The line named must exist in the file named (as it is now, damaged or not).
                        var named = Path.Combine(temp.Root, line[(line.IndexOf('/', StringComparison.Ordinal) + 1)..line.IndexOf(':', StringComparison.Ordinal)]);
                        // The damaged file is checked against its damaged text, the others against
                        // their originals. Null means that the problem names a file outside the
                        // three folders read above.
                        var current = named == file ? damaged : originals.GetValueOrDefault(named);
                        if (current == null) failures.Add(label + ": names a file that is not content: " + line);
                        else if (int.Parse(m.Groups[1].Value) > current.Split('\n').Length + 1) failures.Add(label + ": past the end of the file: " + line);
                    }
                }
                catch (Exception e)
                {
                    // Recorded instead of thrown, so the remaining rounds still run.
                    failures.Add(label + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
                }
                finally
                {
                    // Put back after every round, so damage never piles up and only one file is
                    // bad at a time.
                    File.WriteAllText(file, original);
                }
            }
        });
        // A guard against a hang in the reader, not a measure of speed.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(5))) == run, "the damaged loads did not finish");
        // Rethrows whatever escaped the rounds, such as a failure while the host was being set up.
        await run;
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        // Most damage is noticed (a swapped line or a changed comment can be harmless).
        Assert.True(damagedWithProblems > Mutations / 2, damagedWithProblems + " of " + Mutations + " damaged files gave problems");
    }

    /// <summary>
    /// Applies one to three kinds of damage in turn, each to the result of the one before. The
    /// description names what was tried, and some attempts change nothing, such as swapping values
    /// on lines that have none.
    /// </summary>
    private static (string Text, string What) Damage(string text, Random random)
    {
        int count = 1 + random.Next(3);
        var what = new List<string>();
        for (int k = 0; k < count; k++)
        {
            var lines = text.Split('\n').ToList();
            int at = random.Next(Math.Max(1, lines.Count));
            switch (random.Next(9))
            {
                case 0:
                    if (lines.Count > 1) lines.RemoveAt(at);
                    what.Add("deleted line " + (at + 1));
                    break;
                case 1:
                {
                    int other = random.Next(lines.Count);
                    var a = ValueOf(lines[at]);
                    var b = ValueOf(lines[other]);
                    if (a != null && b != null)
                    {
                        lines[at] = string.Concat(lines[at].AsSpan(0, a.Value.Start), lines[other].AsSpan(b.Value.Start, b.Value.Length));
                        // Reads the first value from the text again, because its line was
                        // overwritten just above. "a: 1" and "b: 2" become "a: 2" and "b: 1".
                        lines[other] = string.Concat(lines[other].AsSpan(0, b.Value.Start), text.Split('\n')[at].AsSpan(a.Value.Start, a.Value.Length));
                    }
                    what.Add("swapped values of lines " + (at + 1) + " and " + (other + 1));
                    break;
                }
                case 2:
                {
                    // The upper bound is exclusive, so the cut ranges from 0, which empties the
                    // text, to its full length, which leaves it whole.
                    int cut = random.Next(text.Length + 1);
                    what.Add("truncated at " + cut);
                    text = text[..cut];
                    // Goes straight to the next damage; falling through to the join would rebuild
                    // the text from the uncut lines.
                    continue;
                }
                case 3:
                {
                    int shift = random.Next(1, 4);
                    // Either adds one to three spaces or strips the indentation completely.
                    lines[at] = random.Next(2) == 0 ? new string(' ', shift) + lines[at] : lines[at].TrimStart();
                    what.Add("indentation of line " + (at + 1));
                    break;
                }
                case 4:
                {
                    const string junk = ":[]{}-#&*!|>'\"%@`,?\t \nabcXYZ019._/~";
                    var sb = new StringBuilder(text);
                    int pos = random.Next(text.Length + 1);
                    int n = 1 + random.Next(5);
                    // The position stays the same, so each new character lands before the last
                    // one.
                    for (int j = 0; j < n; j++) sb.Insert(pos, junk[random.Next(junk.Length)]);
                    what.Add("inserted characters at " + pos);
                    text = sb.ToString();
                    continue;
                }
                case 5:
                    lines.Insert(at, lines[at]);
                    what.Add("duplicated line " + (at + 1));
                    break;
                case 6:
                {
                    var v = ValueOf(lines[at]);
                    var replacements = new[] { "yes", "1e40", "-7", "[1, 2]", "{}", "~", "/Nowhere/At/All", "prefab:none", "Player", "#ff0000", "\"#zzzzzz\"", "[Player, Nobody]", ".", "..", "NaN", "true" };
                    // Keeps the indentation and the key and replaces the rest, so the line still
                    // reads as a key with a value of the wrong kind or a name that leads nowhere.
                    if (v != null) lines[at] = lines[at][..v.Value.Start] + replacements[random.Next(replacements.Length)];
                    what.Add("replaced the value of line " + (at + 1));
                    break;
                }
                case 7:
                    if (text.Length > 0)
                    {
                        int pos = random.Next(text.Length);
                        // Puts one printable ASCII character, codes 32 to 126, in place of
                        // another. That can overwrite a line break and so join two lines.
                        text = text[..pos] + (char)random.Next(32, 127) + text[(pos + 1)..];
                        what.Add("changed character " + pos);
                    }
                    continue;
                default:
                    if (lines.Count > 2)
                    {
                        int other = random.Next(lines.Count);
                        (lines[at], lines[other]) = (lines[other], lines[at]);
                    }
                    what.Add("swapped lines");
                    break;
            }
            text = string.Join('\n', lines);
        }
        return (text, string.Join(", ", what));
    }

    /// <summary>Where the value after "key: " starts on a line, and its length.</summary>
    private static (int Start, int Length)? ValueOf(string line)
    {
        // Only the first ": " counts. In "  name: Post" it is at 6, so the value starts at 8 and
        // is 4 long. A line that has none, or nothing after it, gives null.
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        if (colon < 0 || colon + 2 >= line.Length) return null;
        return (colon + 2, line.Length - colon - 2);
    }

    private static void CopyFolder(string from, string to)
    {
        // The folders come first, since File.Copy does not create the one it copies into.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
