/*
 * Checks entity prototypes, the templates from which entities are made. ValidatePrototype walks
 * the component templates once, runs each one's own checks and adds those that need other assets,
 * such as references. During the walk it notes whether the prototype is a robot and which animator
 * graph it uses. Only after the walk does ValidateRobot test for the required components and
 * animator variables, so the order of the components does not matter.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content.Templates;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Content.Validation;

public sealed partial class ContentValidator
{
    /// <summary>The animator variables the match writes on every robot, with their kinds.</summary>
    private static readonly (string Name, AnimatorVariableKind Kind)[] RobotAnimatorVariables =
    {
        ("Speed", AnimatorVariableKind.Fixed),
        ("attack", AnimatorVariableKind.Bool),
        ("idle", AnimatorVariableKind.Bool),
        ("dead", AnimatorVariableKind.Bool),
    };

    private void ValidatePrototype(EntityPrototype prototype)
    {
        // Both are gathered over the whole loop and used after it, as the player component may
        // come before or after the animator.
        bool isRobot = false;
        CustomAnimatorGraph? graph = null;
        for (int i = 0; i < prototype.Components.Count; i++)
        {
            var template = prototype.Components[i];
            if (template is null)
            {
                Report(prototype, $"component template {i} is missing");
                continue;
            }
            // The template's own checks see only its own values; the switch below adds what takes
            // the identifier table or the engine's component types. A template with no case there
            // gets only its own checks.
            foreach (var problem in template.Validate())
            {
                Report(prototype, problem);
            }
            switch (template)
            {
                // This component alone makes a prototype a robot; without it the robot
                // requirements are not applied.
                case MyPlayerTemplate:
                    isRobot = true;
                    break;
                case ComponentTemplate<Status> status:
                    Reference<StatusData>(prototype, "Status.StatusData", status.Value.StatusData.Id);
                    Positive(prototype, "Status.CurrentHealth", status.Value.CurrentHealth);
                    break;
                case ComponentTemplate<SkillInventory> skills:
                    // The inventory may be left unset, but an identifier that is set must still
                    // resolve to the right type.
                    Reference<SkillInventoryData>(prototype, "SkillInventory.SkillInventoryData", skills.Value.SkillInventoryData.Id, required: false);
                    break;
                case ComponentTemplate<CustomAnimator> animator:
                    // The graph stays null when the reference fails, which has then been reported
                    // here.
                    graph = Reference<CustomAnimatorGraph>(prototype, "CustomAnimator.Graph", animator.Value.Graph.Id);
                    break;
                case WeaponInventoryTemplate weapons:
                    for (int w = 0; w < weapons.WeaponsData.Count; w++)
                    {
                        // An empty slot is allowed. Every listed entry is checked, including those
                        // beyond the slots that the template's Apply copies.
                        Reference<WeaponData>(prototype, $"WeaponInventory.WeaponsData[{w}]", weapons.WeaponsData[w].Id, required: false);
                    }
                    break;
                case ComponentTemplate<PhysicsCollider3D> collider:
                    if (!collider.Value.Shape.IsUsable)
                    {
                        Report(prototype, $"the collider's shape {collider.Value.Shape} is not usable");
                    }
                    break;
                case ComponentTemplate<PhysicsBody3D> body:
                    // A mass of zero is accepted.
                    if (body.Value.Mass < Fixed64.Zero)
                    {
                        Report(prototype, $"the physics body's mass {body.Value.Mass} is negative");
                    }
                    break;
            }
        }
        if (isRobot)
        {
            ValidateRobot(prototype, graph);
        }
    }

    /// <summary>A robot must carry what the match's systems require of it.</summary>
    private void ValidateRobot(EntityPrototype prototype, CustomAnimatorGraph? graph)
    {
        RequireTemplate<ComponentTemplate<Transform3D>>(prototype, "Transform3D");
        RequireTemplate<ComponentTemplate<PhysicsBody3D>>(prototype, "PhysicsBody3D");
        RequireTemplate<ComponentTemplate<PhysicsCollider3D>>(prototype, "PhysicsCollider3D");
        RequireTemplate<ComponentTemplate<CharacterMovement>>(prototype, "CharacterMovement");
        RequireTemplate<ComponentTemplate<Status>>(prototype, "Status");
        RequireTemplate<WeaponInventoryTemplate>(prototype, "WeaponInventory");
        RequireTemplate<ComponentTemplate<CustomAnimator>>(prototype, "CustomAnimator");
        // Without a graph there are no variables to look at, and the cause is already reported:
        // either the component is missing or its reference failed.
        if (graph == null)
        {
            return;
        }
        foreach (var (name, kind) in RobotAnimatorVariables)
        {
            // A negative index means the graph has no such variable, so the kind can be read only
            // in the other branch. If \"Speed\" exists as a Bool, the second report names both
            // kinds.
            int index = graph.IndexOfVariable(name);
            if (index < 0)
            {
                // The problem is filed under the graph, not the prototype, so a graph shared by
                // two robots is reported twice.
                Report(graph, $"the robot animator lacks the {kind} variable \"{name}\" that the match sets");
            }
            else if (graph.Variables[index].Kind != kind)
            {
                Report(graph, $"the robot animator variable \"{name}\" is a {graph.Variables[index].Kind} variable; the match sets it as a {kind} one");
            }
        }
    }

    private void RequireTemplate<T>(EntityPrototype prototype, string component) where T : ComponentTemplate
    {
        // Matching is by template type, so a component supplied through another template type does
        // not count. The text in component only serves the message.
        if (!prototype.Components.OfType<T>().Any())
        {
            Report(prototype, $"a robot needs a {component} component");
        }
    }
}
