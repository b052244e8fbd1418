using System.Text.Json.Serialization;

namespace Assets.Scripts.GameController.Checkpoints;

/// <summary>The checkpoint content resource: the story's checkpoint graph.</summary>
public sealed class CheckpointFileJSON
{
    public List<CheckpointJSON> checkpoints = new();
}

public sealed class CheckpointJSON
{
    [JsonRequired]
    public string name = string.Empty;

    public List<string> required = new();
}
