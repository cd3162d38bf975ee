namespace ioframework;

/// <summary>Something the loop thread performs.</summary>
public interface IJob
{
    void Do();
}
