/// <summary>How the local application version compares with the one that wrote the cloud copy.</summary>
public enum ResultCompare
{
    OLDER = 0,
    SAME = 1,
    NEWER = 2,
}
