namespace Kestrune;

/// <summary>All levels together; the index is the level number.</summary>
public class Levels
{
    public List<LevelData> LevelBuilddataList = new();
}

public enum ObjectAlign
{
    Forward = 0,
    Left = 1,
    Right = 2,
    Back = 3,
}
