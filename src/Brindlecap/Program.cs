/*
 * Declares the command line, checks it and starts the game with the result. Options and their
 * validators are set up first, then gathered under the root command, whose action copies the
 * parsed values into a LaunchOptions and calls GameLauncher.Run. Parsing comes before invoking, so
 * a bad option is reported and ends the process before the action runs. The exit code is otherwise
 * whatever the action returns.
 */
using System.CommandLine;
using Brindlecap.App;

var headless = new Option<bool>("--headless") { Description = "Run without a window (tests, simulations)." };
var autoplay = new Option<string?>("--autoplay") { Description = "Play automatically: 'offline' plays practice matches, 'table' the local seat of a table, 'leaderboard' opens the leaderboard, 'guest' answers a first launch's login as a guest, 'press:A,B' presses the named buttons in turn." };
var games = new Option<int>("--games") { Description = "How many matches --autoplay plays.", DefaultValueFactory = _ => 1 };
var seed = new Option<int?>("--seed") { Description = "Seed of the random generator (reproducible runs)." };
var log = new Option<string?>("--log") { Description = "Write the autoplay's JSON lines to this file (default: standard output)." };
var screenshot = new Option<string?>("--screenshot") { Description = "Render --frames frames, save a PNG here and exit." };
var frames = new Option<int>("--frames") { Description = "Frames to render before the screenshot.", DefaultValueFactory = _ => 60 };
var config = new Option<string?>("--config") { Description = "Settings file to read (default: $XDG_CONFIG_HOME/brindlecap/settings.json)." };
// Repeated uses collect into one array, in order. GameSettings keeps the last value given for a
// key, so "--set A:b=1 --set A:b=2" leaves 2.
var set = new Option<string[]>("--set") { Description = "Override one setting, e.g. --set LevelManager:turnTime=30 (repeatable).", Arity = ArgumentArity.OneOrMore };
// Has no default of its own; the action fills in AppPaths.DefaultDataDir() when it is absent.
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for everything the game writes (preferences, logs)." };
var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 540 };
var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 960 };
var frameStats = new Option<bool>("--frame-stats") { Description = "Print frame time statistics at exit." };
var scene = new Option<string>("--scene") { Description = "Scene to start in: menu, offline or multiplayer.", DefaultValueFactory = _ => "menu" };
var screenshotWhen = new Option<string?>("--screenshot-when") { Description = "Take the screenshot at a moment: of the practice match dealt, selected, hit, win or loss; of a table table:waiting, table:dealt, table:remote-card, table:hit, table:results or table:reconnecting; panel:NAME for an open panel (--frames is then the most to wait)." };
var font = new Option<string?>("--font") { Description = "A TTF font file to draw text with." };

// Optional, since the game is normally started without a link; the validator further down accepts
// a missing value for the same reason.
var link = new Argument<string?>("link") { Description = "A link that opened the game, e.g. brindlecap://open?request_ids=12&ref=notif.", Arity = ArgumentArity.ZeroOrOne };
var tableMode = new Option<string?>("--mode") { Description = "With --autoplay table: public, create or join." };
var code = new Option<string?>("--code") { Description = "With --mode join: the four-digit table code." };
var server = new Option<string?>("--server") { Description = "Room server as host:port (default: the embedded one, or 127.0.0.1:5056 for --autoplay table)." };
var startWhen = new Option<int>("--start-when") { Description = "With --mode create: press start once this many players sit." };
var deviceName = new Option<string?>("--device") { Description = "Name of this device in the table log." };
var realTime = new Option<bool>("--real-time") { Description = "Game time runs no faster than real time, as on a person's machine: with --autoplay table --headless, and in a --screenshot window (60 frames a second)." };
var botDelay = new Option<float?>("--bot-delay") { Description = "Seconds a bot thinks before each card (the game's 2 to 4)." };
// Zero or negative counts are refused here, so the practice autoplay is never asked for fewer than
// one match.
Require(games, v => v >= 1, _ => "--games must be 1 or more");
// Both ends are allowed: 0 switches the automatic start off, 5 is a full table, and 6 is refused.
Require(startWhen, v => v is >= 0 and <= 5, _ => "--start-when must be 0 (never) or 1 to 5 players");
// The pattern also turns away NaN, which fails both comparisons although it is a valid float.
Require(botDelay, v => v is >= 0f and <= 3600f, _ => "--bot-delay must be 0 to 3600 seconds");
// Only the form is checked and the parsed parts are discarded; LaunchOptions.Server carries the
// text on as typed.
Require(server, v => ServerEndpoint.TryParse(v, out _, out _), v => $"--server must be HOST:PORT with a port of 1 to 65535, not '{v}'");
var root = new RootCommand("Brindlecap: a card game for two to five players.")
{
    headless, autoplay, games, seed, log, screenshot, frames, dataDir, width, height, frameStats, scene, font, screenshotWhen,
};
root.Options.Add(config);
root.Arguments.Add(link);
// Anything else in the argument's place is refused, so a mistyped option is never taken for a link.
link.Validators.Add(result =>
{
    var value = result.GetValueOrDefault<string?>();
    if (value != null && !(Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == "brindlecap"))
        result.AddError($"Unknown option or argument '{value}': the only argument is a brindlecap:// link");
});
// An option that is declared but not added to the root is unknown to the parser, so a new one must
// join this list or the one above.
foreach (var tableOption in new Option[] { tableMode, code, server, startWhen, deviceName, botDelay, realTime })
    root.Options.Add(tableOption);
root.Options.Add(set);
// Runs only from Invoke on the last line of the main flow, after validation. Its return value
// becomes the exit code of the process.
root.SetAction(parse =>
{
    // The fallbacks cover options that may yield null; the number options get theirs from the
    // parser. GameSettings stays null here because Run loads it from ConfigPath and
    // SettingOverrides.
    var options = new LaunchOptions
    {
        Headless = parse.GetValue(headless),
        ConfigPath = parse.GetValue(config),
        SettingOverrides = parse.GetValue(set) ?? [],
        Autoplay = parse.GetValue(autoplay),
        Games = parse.GetValue(games),
        Seed = parse.GetValue(seed),
        LogPath = parse.GetValue(log),
        ScreenshotPath = parse.GetValue(screenshot),
        Frames = parse.GetValue(frames),
        DataDir = parse.GetValue(dataDir) ?? AppPaths.DefaultDataDir(),
        Width = parse.GetValue(width),
        Height = parse.GetValue(height),
        FrameStats = parse.GetValue(frameStats),
        Scene = parse.GetValue(scene) ?? "menu",
        FontPath = parse.GetValue(font),
        ScreenshotWhen = parse.GetValue(screenshotWhen),
        TableMode = parse.GetValue(tableMode),
        Code = parse.GetValue(code),
        Server = parse.GetValue(server),
        StartWhen = parse.GetValue(startWhen),
        DeviceName = parse.GetValue(deviceName),
        BotDelay = parse.GetValue(botDelay),
        RealTime = parse.GetValue(realTime),
        AppLink = parse.GetValue(link),
    };
    return GameLauncher.Run(options);
});
// Parsing runs the validators but not the action, which is what lets the errors be inspected
// first.
var parsed = root.Parse(args);
// Catches the parser's own complaints and those added by validators alike. With "--games 0" this
// prints "--games must be 1 or more", then the hint, and exits with 2.
if (parsed.Errors.Count > 0)
{
    // Bad options are exit code 2, as for every other refusal to start (the library's own default is 1).
    foreach (var error in parsed.Errors)
        Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine("See --help for the options.");
    // Must stay equal to GameLauncher.ExitBadStart, so scripts see one code for each kind of
    // refusal.
    return 2;
}
return parsed.Invoke();

// Attaches a range or form check to an option. The message is a function of the value so that it
// can quote what was typed, as the --server check does.
static void Require<T>(Option<T> option, Func<T?, bool> ok, Func<T?, string> message) =>
    option.Validators.Add(result =>
    {
        T? value;
        try
        {
            // Converts the text to T and throws when it does not fit, as with "--games many"; ok
            // then never sees a value.
            value = result.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            return; // not a value of the option's type: the parser reports that itself
        }
        // Adding an error does not stop the parse, so several bad options are reported together in
        // one go.
        if (!ok(value))
            result.AddError(message(value));
    });
