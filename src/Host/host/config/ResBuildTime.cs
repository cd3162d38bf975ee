// The time stamp of the packaged resources, compared with the build-time marker at every start.
public static class ResBuildTime
{
    /// <summary>Names the build of the packaged resources.</summary>
    public const string BuildTime = "2023-03-02 11:09:09";
}
