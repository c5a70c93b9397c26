namespace Marlowen.Game.Model;

/// <summary>The records of the world level file, as the serialiser writes and reads them.</summary>
public static class DesignerToolReferences
{
    /// <summary>The whole course: the levels in course order.</summary>
    public sealed class WorldObj
    {
        public List<LevelJsonObj> levels = [];
    }

    /// <summary>One level: obstacle and AI-pose templates by name, each with its height above the level's start.</summary>
    public sealed class LevelJsonObj
    {
        public int ID = -1;
        public List<string> prefabIDs = [];
        public List<string> aiPosesIDs = [];
        public List<float> prefabDistances = [];
        public List<float> aiDistances = [];
    }
}
