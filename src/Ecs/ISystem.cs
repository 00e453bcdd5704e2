namespace MergeLine.Ecs;

/// <summary>A pipeline member; it takes part in the phases whose interfaces it implements.</summary>
public interface ISystem { }

public interface IInitSystem : ISystem
{
    void Init();
}

public interface IRunSystem : ISystem
{
    void Run();
}

public interface IDestroySystem : ISystem
{
    void Destroy();
}

public interface IPostDestroySystem : ISystem
{
    void PostDestroy();
}
