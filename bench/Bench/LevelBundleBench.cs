/*
 * Measures a full level load and teardown against a temporary content folder that Setup fills with
 * two copied atlases and a generated level bundle. Setup points the static Application and Game
 * settings at that folder before it creates the loop and the screen, and those stay alive for the
 * whole run. Cycle is the unit of work, used by the benchmark and again by Cleanup for the memory
 * comparison. Time comes from a virtual clock moved only by Step, so frames don't depend on real
 * time.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One level through the real play screen: its bundles loaded, its 300-object template copied into the level area,
/// then the level disposed and its bundles unloaded (with the end-of-frame destruction). Goal: under 20 ms.
/// The cleanup also runs 50 more cycles and prints the managed memory held after them against the memory held
/// after the first, which must come back to the same level.
/// </summary>
[MemoryDiagnoser]
public class LevelBundleBench
{
    public const int Objects = 300;
    private const string LevelName = "bench_level";

    private string root = null!;
    private VirtualTimeProvider clock = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        // A fresh GUID gives each run its own folder, so runs cannot collide and Cleanup can
        // delete the whole of it.
        root = Path.Combine(Path.GetTempPath(), "tamsel-bench-" + Guid.NewGuid().ToString("N"));
        var levels = Path.Combine(root, LevelContent.Folder);
        Directory.CreateDirectory(levels);
        foreach (var atlas in new[] { "ui", "props" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", LevelContent.Folder, atlas), Path.Combine(levels, atlas));
        WriteLevelBundle(Path.Combine(levels, LevelName));
        Application.StreamingAssetsPath = root;
        Application.PersistentDataPath = Path.Combine(root, "data");
        ComponentRegistry.RegisterAssembly(typeof(GameLevel).Assembly);

        clock = new VirtualTimeProvider();
        loop = new EngineLoop(new EngineLoopOptions { TimeProvider = clock, DataFolder = Application.PersistentDataPath });
        // The level name stands at index 1, matching the Game.Level value set below; its
        // dependencies are looked up under the same name.
        Game.LevelsNames = ["", LevelName];
        Game.LevelsDependencies = new() { [LevelName] = ["ui_sprites", "props_sprites"] };
        Game.Level = 1;
        var area = new SceneObject("PlayView");
        area.Transform.AnchorMin = Vector2.Zero;
        area.Transform.AnchorMax = Vector2.One;
        screen = area.AddComponent<GameScreen>();
        Step();
    }

    [Benchmark]
    public int LoadInstantiateDispose() => Cycle();

    [GlobalCleanup]
    public void Cleanup()
    {
        // One more cycle before the first reading, so that both readings are taken in the same
        // state, just after a level has been disposed.
        var images = Cycle();
        var afterFirst = Retained();
        for (var i = 0; i < 50; i++) Cycle();
        var afterFifty = Retained();
        // The format's three sections are for positive, negative and zero: a growth of 120 prints
        // +120, a drop prints -120 and no change prints 0.
        Console.WriteLine($"// level memory ({images} images a level): {afterFirst} bytes after one more cycle, {afterFifty} bytes after 50 more ({afterFifty - afterFirst:+#;-#;0} bytes)");
        loop.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    private int Cycle()
    {
        screen.LoadCurrentLevel();
        // Counted before DisposeLevel, while the level is still there; inactive images are
        // included, so the count doesn't depend on what is shown.
        var count = screen.mGameLevel!.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).Count;
        screen.DisposeLevel();
        // Runs the frame whose end carries out the pending destruction, so its cost falls within
        // this cycle and not the next.
        Step();
        return count;
    }

    private void Step()
    {
        // The clock must move before the loop steps, so that the frame sees exactly one fixed step
        // of elapsed time.
        clock.Advance(TimeSpan.FromSeconds(loop.Timing.FixedStep));
        loop.Step();
    }

    private static long Retained()
    {
        GC.Collect();
        // Finalizers may release further objects, so they are waited for and the forced collection
        // below then reclaims what they let go.
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>A level root with a GameLevel and 299 objects under it: rows of sprites, buttons and labels.</summary>
    private static void WriteLevelBundle(string path)
    {
        var children = new List<string>();
        for (var row = 0; row < 23; row++)
        {
            var items = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                // Twelve items a row give four of each kind: sprite with button, tinted sprite,
                // and plain image with label.
                var kind = i % 3;
                var components = kind switch
                {
                    0 => """{ "type": "Image", "fields": { "sprite": { "atlas": "ui", "sprite": "button" } } }, { "type": "Button", "fields": { "onClick": [ { "target": "", "method": "FinishLevel" } ] } }""",
                    1 => """{ "type": "Image", "fields": { "sprite": { "atlas": "props", "sprite": "bricks" }, "color": "#80C0FFFF" } }""",
                    _ => """{ "type": "Image" }, { "type": "TextLabel", "fields": { "text": "12", "fontSize": 40 } }""",
                };
                // In these $$ strings single braces are literal JSON and doubled ones insert
                // values. Item x runs from -470 to 11 * 85 - 470 = 465.
                items.Add($$"""{ "name": "Item{{row}}_{{i}}", "rect": { "sizeDelta": [80, 80], "anchoredPosition": [{{i * 85 - 470}}, 0] }, "components": [ {{components}} ] }""");
            }
            children.Add($$"""{ "name": "Row{{row}}", "rect": { "sizeDelta": [1000, 80], "anchoredPosition": [0, {{row * 80 - 900}}] }, "components": [ { "type": "Image" } ], "children": [ {{string.Join(",", items)}} ] }""");
        }
        // 1 root + 23 rows + 276 items = 300 objects.
        var template = $$"""
            { "name": "{{LevelName}}", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Image" }, { "type": "GameLevel", "fields": { "WinNote": "bench" } } ],
              "children": [ {{string.Join(",\n", children)}} ] }
            """;
        using var stream = File.Create(path);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        // The usings close in reverse order: the entry, then the archive, which writes its
        // directory, then the file. The bundle is complete only once this method returns.
        using var entry = zip.CreateEntry(LevelName + ".prefab", CompressionLevel.Optimal).Open();
        entry.Write(Encoding.UTF8.GetBytes(template));
    }
}
