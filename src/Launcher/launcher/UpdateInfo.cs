/// <summary>Download statistics of the asset update.</summary>
public class UpdateInfo
{
    public int totalCount;
    public long totalSize;
    public long totalSizeUpdate;
    public int totalCountUpdate;
    public int OldUpdateCount;
    public long OldUpdateSize;
}
