namespace Kestrune;

/// <summary>A placed component that keeps its own settings in the level file as JSON text.</summary>
public interface IObjectDataLoadable
{
    string SaveData { get; set; }

    /// <summary>The component's current settings as JSON text.</summary>
    string GetSaveData();

    /// <summary>Restores the settings from text made by <see cref="GetSaveData"/>.</summary>
    void LoadData(string json);
}
