namespace StackSiege.Game.Save;

/// <summary>
/// Changes on their way to the files: both records as they stood at the latest change, which of them changed since
/// the last write, and whether both files were deleted before that. Records are written whole, so a later snapshot
/// replaces an earlier one.
/// </summary>
internal struct SaveSnapshot
{
    public bool DeleteFirst;
    public bool LevelChanged;
    public bool DataChanged;
    public int Level;
    public int Gold;
    public bool Barracks;
    public bool Archery;
    public bool Gate;
    public bool Windmill;

    public readonly bool IsEmpty => !DeleteFirst && !LevelChanged && !DataChanged;

    public void Take(Level level, LevelData data, bool levelChanged, bool dataChanged)
    {
        Level = level.level;
        Gold = data.gold;
        Barracks = data.barracks;
        Archery = data.archery;
        Gate = data.gate;
        Windmill = data.windmill;
        LevelChanged |= levelChanged;
        DataChanged |= dataChanged;
    }

    public void Delete()
    {
        DeleteFirst = true;
        LevelChanged = false;
        DataChanged = false;
    }

    /// <summary>Puts back what a failed write did not store, under anything changed since (which is newer).</summary>
    public void PutBack(SaveSnapshot failed)
    {
        if (DeleteFirst)
            return;
        if (IsEmpty)
        {
            this = failed;
            return;
        }
        LevelChanged |= failed.LevelChanged;
        DataChanged |= failed.DataChanged;
    }

    public readonly byte[] LevelBytes() => SaveRecordWriter.Write(new Level { level = Level });

    public readonly byte[] DataBytes() => SaveRecordWriter.Write(new LevelData
    {
        gold = Gold,
        barracks = Barracks,
        archery = Archery,
        gate = Gate,
        windmill = Windmill,
    });
}
