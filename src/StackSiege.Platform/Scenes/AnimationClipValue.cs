/*
 * Builds an animation clip from a JSON object, reading both members through the context and
 * refusing a negative length.
 */
using System.Text.Json;
using StackSiege.Platform.Animation;

namespace StackSiege.Platform.Scenes;

/// <summary>Reads <c>{"clip": "Chop", "length": 1.0}</c> into an <see cref="AnimationClip"/>.</summary>
public static class AnimationClipValue
{
    public static AnimationClip? Read(JsonElement value, SceneValueContext context)
    {
        context.RequireOnly(value, "clip", "length");
        var name = context.RequireString(value, "clip");
        var length = context.RequireSingle(value, "length");
        // Zero is accepted: 0 gives a clip, while -0.5 is reported at "length".
        if (length < 0f)
            throw context.Error("length", $"a clip length cannot be negative ({length})");
        return new AnimationClip(name, length);
    }
}
