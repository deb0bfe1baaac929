namespace HoopHop.Tests.Storage;

/// <summary>A case that needs a folder this process cannot write to; reported as skipped, with the reason, where there is none.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (ReadOnlyPath.Unavailable is string why) Skip = why;
    }
}
