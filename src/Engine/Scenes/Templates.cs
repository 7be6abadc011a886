namespace Tether.Engine.Scenes;

/// <summary>Named resource templates of the content, and copying them into the current scene.</summary>
public static class Templates
{
    /// <summary>The template of that name. Throws <see cref="ContentException"/> when unknown or broken.</summary>
    public static Template Load(string name) => EngineRuntime.Current.Content.ReadTemplate(name);

    /// <summary>A copy of the template in the current scene, named the template's name + "(Clone)".</summary>
    public static SceneObject Instantiate(Template template) => EngineRuntime.Current.Instantiate(template);
}
