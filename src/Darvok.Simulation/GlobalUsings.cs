// The typed asset references of the match: each resolves only to an asset of its named type.
global using AssetRefWeaponData = Darvok.Deterministic.Core.AssetRef<Darvok.Simulation.Model.Assets.WeaponData>;
global using AssetRefBulletData = Darvok.Deterministic.Core.AssetRef<Darvok.Simulation.Model.Assets.BulletData>;
global using AssetRefCommonBulletData = Darvok.Deterministic.Core.AssetRef<Darvok.Simulation.Model.Assets.CommonBulletData>;
global using AssetRefExplosiveBulletData = Darvok.Deterministic.Core.AssetRef<Darvok.Simulation.Model.Assets.ExplosiveBulletData>;
global using AssetRefStatusData = Darvok.Deterministic.Core.AssetRef<Darvok.Simulation.Model.Assets.StatusData>;
global using AssetRefSkillData = Darvok.Deterministic.Core.AssetRef<Darvok.Simulation.Model.Assets.SkillData>;
global using AssetRefSkillInventoryData = Darvok.Deterministic.Core.AssetRef<Darvok.Simulation.Model.Assets.SkillInventoryData>;
global using AssetRefMovementData = Darvok.Deterministic.Core.AssetRef<Darvok.Simulation.Model.Assets.MovementData>;
global using AssetRefGamePlayData = Darvok.Deterministic.Core.AssetRef<Darvok.Simulation.Model.Assets.GamePlayData>;
global using AssetRefCustomAnimatorGraph = Darvok.Deterministic.Core.AssetRef<Darvok.Deterministic.Animation.CustomAnimatorGraph>;
global using AssetRefSimulationConfig = Darvok.Deterministic.Core.AssetRef<Darvok.Deterministic.Assets.SimulationConfig>;
