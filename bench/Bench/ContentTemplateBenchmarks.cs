using System.Text;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// A 500-object template (nested groups of images, labels and buttons with bindings, sprites from an atlas and the
/// primitives): reading it from JSON, and copying it into the scene. The goal for a copy is under 5 ms.
/// </summary>
[MemoryDiagnoser]
public class ContentTemplateBenchmarks
{
    private HeadlessHost host = null!;
    private SceneObject template = null!;
    private byte[] json = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        json = Encoding.UTF8.GetBytes(BuildJson(500));
        template = TemplateReader.Read(host.Loop, "bench.prefab", json);
        if (Count(template) != 500) throw new InvalidOperationException($"template has {Count(template)} objects");
    }

    private static int Count(SceneObject o) => 1 + o.Transform.Children.Sum(c => Count(c.SceneObject));

    /// <summary>A root, 24 groups of 20 items (an image each, a label on every other one, a button on every fifth) and 19 loose items.</summary>
    internal static string BuildJson(int objects)
    {
        var sb = new StringBuilder();
        sb.Append("""{"name": "Root", "components": [{"type": "Image", "fields": {"color": "#202030"}}], "children": [""");
        var made = 1;
        var group = 0;
        while (made < objects)
        {
            if (group > 0) sb.Append(',');
            sb.Append($$"""{"name": "Group{{group}}", "rect": {"anchoredPosition": [{{group * 10}}, 0], "sizeDelta": [400, 400]}, "children": [""");
            made++;
            for (var i = 0; i < 20 && made < objects; i++, made++)
            {
                if (i > 0) sb.Append(',');
                var sprite = i % 3 == 0 ? """{"atlas": "primitives", "sprite": "circle"}""" : """{"atlas": "bench", "sprite": "tile"}""";
                sb.Append($$"""{"name": "Item{{i}}", "rect": {"anchoredPosition": [{{i * 12}}, {{i * 7}}], "sizeDelta": [64, 64], "rotation": {{i}}}, "components": [""");
                sb.Append("""{"type": "Image", "fields": {"color": "#FFCC88", "sprite": """).Append(sprite).Append("}}");
                if (i % 2 == 0) sb.Append(""", {"type": "TextLabel", "fields": {"fontSize": 30, "text": "item """).Append(i).Append("\"}}");
                if (i % 5 == 0) sb.Append(""", {"type": "Button", "fields": {"onClick": [{"method": "Press", "target": "Group""").Append(group).Append("/Item").Append(i).Append("\"}]}}");
                sb.Append("]}");
            }
            sb.Append("]}");
            group++;
        }
        sb.Append("]}");
        return sb.ToString();
    }

    [Benchmark]
    public SceneObject Read() => TemplateReader.Read(host.Loop, "bench.prefab", json);

    /// <summary>Copies the template into the scene (Awake and OnEnable included), then takes the copy down again.</summary>
    [Benchmark]
    public SceneObject Instantiate()
    {
        var copy = SceneObject.Instantiate(template);
        SceneObject.Destroy(copy);
        host.Loop.Lifecycle.RunDestroyPass();
        return copy;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
