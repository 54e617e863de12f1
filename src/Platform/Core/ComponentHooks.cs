/*
 * Reflection finds which callbacks a component type takes from a class other than Component
 * itself, and the answer is cached per type. Engine reads these flags to put a component only on
 * the frame lists it needs, and to skip components without a handler when it sends physics or
 * application events.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rollcourse.Platform;

/// <summary>Which lifecycle methods a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool Update, FixedUpdate, LateUpdate, Start, TriggerEnter, TriggerExit, CollisionEnter, CollisionExit, AppPause, AppQuit;

    public static ComponentHooks For(Type t) => Cache.GetOrAdd(t, static type =>
    {
        bool Has(string name, params Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            // GetMethod also returns an inherited method, so finding one is not enough:
            // DeclaringType is Component when nothing overrides it. An override in an intermediate
            // base class counts for its subclasses too.
            return m != null && m.DeclaringType != typeof(Component);
        }
        return new ComponentHooks
        {
            Update = Has("Update"),
            FixedUpdate = Has("FixedUpdate"),
            LateUpdate = Has("LateUpdate"),
            Start = Has("Start"),
            TriggerEnter = Has("OnTriggerEnter", typeof(Collider)),
            TriggerExit = Has("OnTriggerExit", typeof(Collider)),
            CollisionEnter = Has("OnCollisionEnter", typeof(Collision)),
            CollisionExit = Has("OnCollisionExit", typeof(Collision)),
            AppPause = Has("OnApplicationPause", typeof(bool)),
            AppQuit = Has("OnApplicationQuit"),
        };
    });
}
