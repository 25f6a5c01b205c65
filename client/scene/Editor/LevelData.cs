using Engine;

/// <summary>The last spawn-group id created in a level.</summary>
public class MapLevelInfo
{
    public int LevelGroupId;
}

/// <summary>Random-spawn settings of a spawn group.</summary>
public class LevelGroupData
{
    public bool CanRelive;
    public int minRelive;
    public int MaxRelive;
    /// <summary>0 = no wandering.</summary>
    public int wanderRadius;
    /// <summary>Patrol path group; 0 = no patrol.</summary>
    public int patrolIndex;
    /// <summary>How many actors to spawn at random from the actor list.</summary>
    public int count;
    public Vector3 bornPos;
    /// <summary>Euler angles in degrees; y is the facing.</summary>
    public Vector3 bornDir;
    public int bornRange;

    public LevelGroupData Copy() => (LevelGroupData)MemberwiseClone();
}

/// <summary>A candidate actor of a spawn group.</summary>
public class ActorListData
{
    /// <summary>2 = monster, 3 = NPC.</summary>
    public int actorType = 2;
    public int actorId;

    public ActorListData Copy() => (ActorListData)MemberwiseClone();
}

/// <summary>A fixed spawn placed from a model template.</summary>
public class LevelObjData
{
    public string objPath = "";
    public string objName = "";
    public int actorType;
    public int actorId;
    public Vector3 bornPos;
    public Vector3 bornDir;

    public LevelObjData Copy() => (LevelObjData)MemberwiseClone();
}
