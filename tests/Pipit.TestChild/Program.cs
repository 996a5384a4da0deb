using System.Globalization;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Game;
using Pipit.Game.Core;
using Pipit.Game.Stickers;

// Writes until it is killed, printing a line for every write that has returned (been acknowledged):
//   store-loop DB        "ack N": the int "int N" = N, the float "float N" = N/8 and the string "text N"
//                        are stored, the last two in one batch
//   sticker-loop FOLDER [CHILDREN]
//                        "stored CHILD K PICTURE X Y Z": a sticker dragged onto the page of the sticker book
//                        (the real scene, through the test host) and stored as sticker K of the child; with
//                        CHILDREN (default 1) a family of that many, whose children place stickers in turn
//   history-loop DB      "written N": the finished question with N tries is in the question history
//                        (recorded without waiting, reported by the database's writer once committed)
var inv = CultureInfo.InvariantCulture;
var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };

switch (args.FirstOrDefault())
{
    case "store-loop" when args.Length == 2:
        StoreLoop(args[1]);
        return 0;
    case "sticker-loop" when args.Length is 2 or 3:
        StickerLoop(args[1], args.Length == 3 ? int.Parse(args[2], inv) : 1);
        return 0;
    case "history-loop" when args.Length == 2:
        HistoryLoop(args[1]);
        return 0;
    default:
        Console.Error.WriteLine("usage: Pipit.TestChild store-loop DB | sticker-loop FOLDER [CHILDREN] | history-loop DB");
        return 2;
}

void StoreLoop(string file)
{
    var log = new DebugLog();
    log.AddSink(Console.Error.WriteLine);
    var stores = SqliteKeyValueStore.Open(file, log);
    var settings = stores.Settings;
    var first = settings.GetInt("count") + 1;
    stdout.WriteLine("ready");
    for (var n = first; ; n++)
    {
        settings.SetInt("int " + n, n);
        settings.WriteBatch(b =>
        {
            b.SetFloat("float " + n, n / 8f);
            b.SetString("text " + n, "value " + n);
            b.SetInt("count", n);
        });
        // Acknowledged once the writer reports it on disk.
        var written = n;
        settings.AfterWrites(ok => { if (ok) lock (stdout) stdout.WriteLine("ack " + written); });
        if (n % 8 == 0) Thread.Sleep(1);
    }
}

void StickerLoop(string folder, int children)
{
    var options = new TestHostOptions
    {
        DataFolder = folder,
        Store = (dir, log) => SqliteDatabase.Open(Path.Combine(dir, "pipit.db"), log),
    };
    using var host = new TestHost(w => PipitGame.Register(w, GameSettings.Empty), options);
    // The family, as a parent sets it up once (a copy started again finds it there).
    foreach (var picture in Pipit.Game.Children.ChildProfiles.Pictures.Skip(1))
    {
        if (Pipit.Game.Children.ChildProfiles.Read(host.World.Settings).Count >= children) break;
        Pipit.Game.Children.ChildProfiles.Add(host.World.Settings, picture);
    }
    host.LoadScene(SceneNames.Boot);
    var family = Pipit.Game.Children.Family.Live ?? throw new InvalidOperationException("no family");
    stdout.WriteLine("ready");
    var random = new Random();
    for (var turn = 0; ; turn++)
    {
        // Brothers and sisters take turns, as they would at one computer.
        var child = family.Profiles[turn % family.Profiles.Count].Id;
        family.Choose(child);
        host.LoadScene(SceneNames.StickerScene);
        host.Frame();
        var controller = StickerController.Instance ?? throw new InvalidOperationException("no sticker book");
        string? report = null;
        controller.StickerStored += sticker =>
        {
            var p = sticker.Transform.Position;
            var picture = sticker.Require<Pipit.Game.Games.DragScript>().spriteNumber;
            report = string.Create(inv, $"stored {child} {controller.numberOfStickers} {picture} {p.X:R} {p.Y:R} {p.Z:R}");
        };
        var target = new Vector2(random.Next(-4, 8), random.Next(-1, 3));
        host.Drag("sticker" + random.Next(1, 5), target, 0.1f);
        if (report is null) throw new InvalidOperationException("the sticker was not stored");
        // Reported once the writer has it on disk.
        using var written = new ManualResetEventSlim();
        host.World.Settings.AfterWrites(_ => written.Set());
        written.Wait();
        stdout.WriteLine(report);
    }
}

void HistoryLoop(string file)
{
    var log = new DebugLog();
    log.AddSink(Console.Error.WriteLine);
    var database = SqliteDatabase.Open(file, log);
    var history = Pipit.Game.Progress.SqliteQuestionHistoryStore.Open(database) ?? throw new InvalidOperationException("no history table");
    database.Flush(TimeSpan.FromSeconds(10));
    var first = database.Read(s => Convert.ToInt32(s.Query("SELECT coalesce(max(tries), 0) FROM question_history")[0][0]), 0) + 1;
    stdout.WriteLine("ready");
    for (var n = first; ; n++)
    {
        var tries = n;
        history.Add(new Pipit.Game.Progress.QuestionRecord(DateTime.Now, tries % 13, "SizeGame", tries % 2 == 0, tries, tries / 4f),
            ok => { if (ok) lock (stdout) stdout.WriteLine("written " + tries); });
        // A few questions a frame at most, as a child plays; the writer catches up between them.
        if (n % 4 == 0) Thread.Sleep(1);
    }
}
