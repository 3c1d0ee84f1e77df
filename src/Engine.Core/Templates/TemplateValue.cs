namespace Engine;

/// <summary>The value a template gives one member, produced afresh for every instance where it must be.</summary>
internal abstract class TemplateValue
{
    /// <param name="objects">The new instance's scene objects, in the template's node order.</param>
    public abstract object? Produce(SceneObject[] objects);

    /// <summary>Numbers, texts, vectors, assets: shared by every instance.</summary>
    public sealed class Constant(object? value) : TemplateValue
    {
        public override object? Produce(SceneObject[] objects) => value;
    }

    /// <summary>An array or list of constants: every instance gets its own copy, so changing one changes no other.</summary>
    public sealed class Collection(Type collectionType, Type elementType, TemplateValue[] items) : TemplateValue
    {
        public override object? Produce(SceneObject[] objects)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Produce(objects), i);
            }

            if (collectionType.IsArray)
            {
                return array;
            }

            var list = (System.Collections.IList)Activator.CreateInstance(collectionType, items.Length)!;
            foreach (var item in array)
            {
                list.Add(item);
            }

            return list;
        }
    }

    /// <summary>A struct built from its constructor's arguments, which may themselves refer to objects of the instance.</summary>
    public sealed class Construction(System.Reflection.ConstructorInfo constructor, TemplateValue[] arguments) : TemplateValue
    {
        public override object? Produce(SceneObject[] objects)
        {
            var values = new object?[arguments.Length];
            for (int i = 0; i < arguments.Length; i++)
            {
                values[i] = arguments[i].Produce(objects);
            }

            return constructor.Invoke(values);
        }
    }

    /// <summary>A scene object of the same template, its transform, or one of its components.</summary>
    public sealed class ObjectReference(int nodeIndex, Type targetType) : TemplateValue
    {
        public override object? Produce(SceneObject[] objects)
        {
            var target = objects[nodeIndex];
            if (targetType == typeof(SceneObject))
            {
                return target;
            }

            if (typeof(Transform).IsAssignableFrom(targetType))
            {
                return target.Transform;
            }

            return target.GetComponent(targetType);
        }
    }
}
