using DSystem.Attributes;
using Engine.Resources;

namespace QuestSystem;

/// <summary>The quests in the order they are played, authored in content/QuestsList.json.</summary>
[AutoRegistry(AssetName)]
public class QuestsList : SettingsAsset
{
    public const string AssetName = "QuestsList";

    [MaxItems(500)] public Quest[] Quests { get; set; } = [];
}
