using System.Linq.Expressions;
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Collections;

/// <summary>
/// Resets a generated Protocol Buffers message to the state of a new instance: every field to its
/// default, repeated and map fields emptied (their storage kept), presence bits, oneof cases and
/// unknown fields cleared. The generated classes have no such call, so one is compiled per type
/// from its fields on first use.
/// </summary>
public static class MsgClear<T>
    where T : class, IMessage<T>, new()
{
    private static readonly Action<T> sm_clear = Build();

    public static void Clear(T message) => sm_clear(message);

    private static Action<T> Build()
    {
        var pristine = new T();
        var message = Expression.Parameter(typeof(T), "message");
        var steps = new List<Expression>();
        for (var type = typeof(T); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var access = Expression.Field(message, field);
                if (IsCollection(field.FieldType))
                {
                    steps.Add(Expression.Call(access, field.FieldType.GetMethod("Clear", Type.EmptyTypes)!));
                }
                else if (field.IsInitOnly)
                {
                    throw new NotSupportedException($"{typeof(T).FullName}.{field.Name} is read-only and not a collection; it cannot be reset.");
                }
                else
                {
                    // A new instance holds only immutable values here ("", empty bytes, null, zero), so sharing them is safe.
                    steps.Add(Expression.Assign(access, Expression.Constant(field.GetValue(pristine), field.FieldType)));
                }
            }
        }

        Expression body = steps.Count == 0 ? Expression.Empty() : Expression.Block(steps);
        return Expression.Lambda<Action<T>>(body, message).Compile();
    }

    private static bool IsCollection(Type type)
    {
        if (!type.IsGenericType)
        {
            return false;
        }

        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(RepeatedField<>) || definition == typeof(MapField<,>);
    }
}
