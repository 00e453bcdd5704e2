global using ServiceRegistry = MergeLine.Ecs.Services;
