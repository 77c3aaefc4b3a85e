/*
 * Turns the argument list into a GameOptions or a single error message. Parse looks each argument
 * up in the Entries table, offers unknown ones to the window's own options, and runs the matching
 * entry's Apply on the options being built. Checks that need the whole line follow the loop, and
 * the first problem found ends parsing. Register extends the same table that HelpText prints, so
 * an option must be registered before Parse runs to be recognised.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Parade.Engine;
using Parade.Engine.Desktop;

namespace Parade.Game;

/// <summary>The result of parsing: options, or the message that names what was wrong.</summary>
public readonly record struct ParseResult(GameOptions? Options, string? Error)
{
    /// <summary>
    /// Judged by Options alone: Fail leaves it null, and a successful parse sets it with a null
    /// Error.
    /// </summary>
    public bool Ok => Options != null;
}

/// <summary>
/// Parses the game's command line. Other subsystems add their options with <see cref="Register"/>
/// (for example from a <see cref="ModuleInitializerAttribute"/> in their own folder); their values
/// arrive in <see cref="GameOptions.Extra"/>.
/// </summary>
public static class GameOptionParser
{
    /// <summary>
    /// Apply receives null for a flag and for an optional value that was left out. A null ValueName
    /// marks a flag.
    /// </summary>
    private sealed record OptionEntry(string Name, string? ValueName, string Help, Action<GameOptions, string?> Apply, bool OptionalValue = false);

    /// <summary>
    /// Help lists the entries in this order, with registered ones after them. An entry that calls
    /// int.Parse relies on its name being in IntegerOptions.
    /// </summary>
    private static readonly List<OptionEntry> Entries = new()
    {
        new("--help", null, "show this help and exit", static (o, _) => o.Help = true),
        new("--version", null, "print the version and exit", static (o, _) => o.Version = true),
        new("--headless", null, "run without a window (with an input script, or for --frames N)", static (o, _) => o.Headless = true),
        new("--script", "FILE", "input script file; the run ends when the script ends", static (o, v) => o.ScriptFile = v),
        new("--do", "SCRIPT", "inline input script (';' separates lines)", static (o, v) => o.InlineScript = v),
        new("--frames", "N", "stop after N frames", static (o, v) => o.Frames = int.Parse(v!, CultureInfo.InvariantCulture)),
        new("--data-dir", "DIR", "the data folder: preferences, settings, log, window placement, screenshots", static (o, v) => o.DataDir = v),
        new("--seed", "N", "seed of every random draw, so a run repeats", static (o, v) => o.Seed = int.Parse(v!, CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// Parse checks the values of these options before Apply runs, so a bad number becomes an error
    /// message, not an exception from int.Parse.
    /// </summary>
    private static readonly HashSet<string> IntegerOptions = new(StringComparer.Ordinal) { "--frames", "--seed" };

    /// <summary>
    /// Adds an option; with a value name it takes one value, else it is a flag. With an optional value
    /// it takes the next argument unless that is another option. Its value goes to <see cref="GameOptions.Extra"/>.
    /// </summary>
    public static void Register(string name, string? valueName, string help, bool optionalValue = false)
    {
        // The length test refuses a bare "--", which has no name after the dashes.
        if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length < 3)
            throw new ArgumentException($"Option names start with '--': '{name}'.", nameof(name));
        lock (Entries)
        {
            // Check and add share one lock, so two threads cannot both register a name. Built-in
            // names count as taken too.
            if (Entries.Exists(s => s.Name == name)) throw new InvalidOperationException($"Option '{name}' is registered twice.");
            // The value is stored under the option's name, and a repeated option overwrites the
            // earlier value. A flag stores null, so test it with GameOptions.Has, since Get
            // returns null for an absent option as well.
            Entries.Add(new OptionEntry(name, valueName, help, (o, v) => o.Extra[name] = v, optionalValue && valueName != null));
        }
    }

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only: "--seed=5" becomes "--seed" and "5", and later '='
            // signs stay in the value. An index above 2 requires at least one character of name,
            // so "--=5" is left whole.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            var entry = Entries.Find(s => s.Name == arg);
            if (entry == null)
            {
                // The window parser advances a copy of the index, so i still points at this
                // argument for the error message if it is not recognised.
                int next = i;
                try
                {
                    if (options.Window.TryParseOption(args, ref next))
                    {
                        options.WindowOptionsGiven.Add(arg);
                        // next is the first argument not consumed, and the loop adds one. With i
                        // at 2 and an option plus its value taken, next is 4, i becomes 3 and the
                        // loop goes on at 4.
                        i = next - 1;
                        continue;
                    }
                }
                catch (ArgumentException e) { return Fail(e.Message); }
                return Fail($"unknown option {Quoted.Of(args[i])} (see --help)");
            }

            string? value = null;
            if (entry.ValueName != null)
            {
                // An inline value wins, then the next argument. A required value takes that
                // argument even when it starts with "--"; an optional one leaves it to be parsed
                // as an option, so only the inline form can give it such a value.
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count && !(entry.OptionalValue && args[i + 1].StartsWith("--", StringComparison.Ordinal))) value = args[++i];
                else if (entry.OptionalValue) value = null;
                else return Fail($"option '{arg}' needs a value {entry.ValueName}");
                if (value != null && IntegerOptions.Contains(arg) && !IsInteger(arg, value)) return Fail($"option '{arg}' needs a whole number, not {Quoted.Of(value)}");
            }
            else if (inlineValue != null) return Fail($"option '{arg}' takes no value");

            entry.Apply(options, value);
        }

        // Checked after the loop because the two options may come in either order.
        if (options.ScriptFile != null && options.InlineScript != null) return Fail("give either --script or --do, not both");
        if (options.DataDir != null && string.IsNullOrWhiteSpace(options.DataDir)) return Fail("option '--data-dir' needs a folder, not an empty value");
        if (DevTools.StageCheckCommandLine.Problem(options) is string contentError) return Fail(contentError);
        if (SceneOption.Apply(options) is string sceneError) return Fail(sceneError);
        // --frames N means N frames in the window as headless, 0 included.
        if (options.Frames is int frames) options.Window.QuitAfterFrames = frames;
        return new ParseResult(options, null);
    }

    private static bool IsInteger(string option, string value)
    {
        // Only digits with an optional leading sign pass, so "1.5", " 5" and the overflowing
        // "2147483648" are refused.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return false;
        // A frame count may be 0 but not negative, while a seed may be negative: "--seed -1"
        // passes, "--frames -1" does not.
        return option != "--frames" || n >= 0;
    }

    private static ParseResult Fail(string message) => new(null, message);

    /// <summary>
    /// Width of the name column. "--data-dir DIR" has 14 characters and gets 8 spaces of padding; a
    /// text of exactly 22 still shares the line with its help.
    /// </summary>
    private const int HelpColumn = 22;

    public static string HelpText()
    {
        var w = new StringWriter();
        w.WriteLine("Parade: a portrait-mode 3D casual runner.");
        w.WriteLine();
        w.WriteLine("usage: Parade [options]");
        w.WriteLine("  with no options the game opens in a window.");
        w.WriteLine();
        w.WriteLine("options:");
        List<OptionEntry> entries;
        // Copied under the lock, so a registration on another thread cannot change the list while
        // it is being printed.
        lock (Entries) entries = new List<OptionEntry>(Entries);
        foreach (var s in entries)
        {
            string left = s.ValueName == null ? s.Name : $"{s.Name} {s.ValueName}";
            // A name too long for the column puts its help on the next line, so every help starts in the column.
            if (left.Length > HelpColumn) w.WriteLine($"  {left}\n  {"",-HelpColumn} {s.Help}");
            else w.WriteLine($"  {left,-HelpColumn} {s.Help}");
        }
        w.WriteLine();
        w.WriteLine("window options:");
        // The window's --frames line is dropped because the table above already lists that option,
        // and Parse finds the table's entry first.
        foreach (var line in DesktopOptions.Usage.Split('\n'))
            if (line.Length > 0 && !line.Contains("--frames", StringComparison.Ordinal)) w.WriteLine(line);
        w.WriteLine();
        w.WriteLine("input script lines: click NAME | down X Y | move X Y | up |");
        w.WriteLine("  drag X1 Y1 X2 Y2 FRAMES | key K | hold K SECONDS | stick X Y SECONDS | pad BUTTON |");
        w.WriteLine("  wait SECONDS | frames N | until STATE [SECONDS] |");
        w.WriteLine("  ad interstitial | ad rewarded | shot FILE.png (window only) | aim NAME | rclick | # comment");
        w.WriteLine("  (in the sandbox, until takes Playing, Paused, Cleared or Defeated)");
        return w.ToString();
    }
}
