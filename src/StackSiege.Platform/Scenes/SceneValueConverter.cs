using System.Text.Json;

namespace StackSiege.Platform.Scenes;

/// <summary>
/// Turns a scene value into an object of <paramref name="targetType"/>. Report bad data with
/// <see cref="SceneValueContext.Error(string)"/>, so the error carries the file and path.
/// </summary>
public delegate object? SceneValueConverter(JsonElement value, Type targetType, SceneValueContext context);
