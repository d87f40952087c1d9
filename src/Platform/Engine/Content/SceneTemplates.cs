namespace Tamsel.Engine;

/// <summary>Scenes made from templates: loading the scene instantiates the template as the scene's root.</summary>
public static class SceneTemplates
{
    /// <summary>Registers (or replaces) a scene whose content is a copy of <paramref name="template"/>.</summary>
    public static void RegisterTemplate(this SceneManager scenes, string name, SceneObject template)
        => scenes.Register(name, _ =>
        {
            var root = SceneObject.Instantiate(template);
            root.Name = template.Name;
        });
}
