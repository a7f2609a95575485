using System.Text.Json;

namespace StackSiege.Platform.Scenes;

/// <summary>A member value with where it came from; references in it are resolved in <see cref="Scope"/>.</summary>
internal sealed record PlanMember(SceneMember Member, JsonElement Value, string File, string Path, PlanScope Scope);
