namespace StackSiege.Game.Save;

/// <summary>One file operation of a save write, announced just before it is made (for fault tests).</summary>
/// <param name="Description">What is about to happen, e.g. "rename level.dat.tmp to level.dat".</param>
/// <param name="Joint">Part of a change that rewrites both files together (a win, a reset).</param>
public readonly record struct SaveFileOperation(string Description, bool Joint);
