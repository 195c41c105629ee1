/*
 * Tests extension methods that read and write fields and properties by name, and find static
 * methods on a type, using a probe class as the target. The probe's static members are shared
 * between tests, so the constructor resets them each time. Several tests mark where the static and
 * instance sides differ: which visibility is accepted and what happens when a name is missing.
 */
using Contrail.Foundation.Reflection;

namespace Contrail.Tests.Foundation.Reflection;

public sealed class ReflectionHelperExtensionTests
{
    private readonly ReflectionProbe _probe = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. Without it, the 11
    /// and "changed" written by one test would reach the next.
    /// </summary>
    public ReflectionHelperExtensionTests()
    {
        ReflectionProbe.StaticCounter = 3;
        ReflectionProbe.StaticLabel = "label";
    }

    [Fact]
    public void Instance_fields_are_read_public_or_not_and_properties_when_public()
    {
        Assert.Equal(1, _probe.GetFieldValue<int>("PublicField"));
        // A non-public field can be read this way, though a later test shows that it cannot be
        // written.
        Assert.Equal("hidden", _probe.GetFieldValue<string>("_secret"));
        Assert.Equal("probe", _probe.GetPropertyValue<string>("Name"));
        Assert.Equal(42, _probe.GetPropertyValue<int>("ReadOnlyNumber"));
    }

    [Fact]
    public void Static_members_are_read_through_the_objects_runtime_type()
    {
        // Declared as object so that the members can only be found through the runtime type;
        // object itself has no StaticCounter.
        object probe = _probe;

        Assert.Equal(3, probe.GetStaticFieldValue<int>("StaticCounter"));
        Assert.Equal("label", probe.GetStaticPropertyValue<string>("StaticLabel"));
    }

    [Fact]
    public void Public_fields_and_properties_are_written_on_the_object()
    {
        _probe.SetFieldValue("PublicField", 9);
        _probe.SetPropertyValue("Name", "renamed");

        Assert.Equal(9, _probe.PublicField);
        Assert.Equal("renamed", _probe.Name);
    }

    [Fact]
    public void Static_fields_and_properties_are_written_on_the_type()
    {
        _probe.SetStaticFieldValue("StaticCounter", 11);
        _probe.SetStaticPropertyValue("StaticLabel", "changed");

        Assert.Equal(11, ReflectionProbe.StaticCounter);
        Assert.Equal("changed", ReflectionProbe.StaticLabel);
    }

    [Fact]
    public void Writing_a_missing_static_member_does_nothing_where_a_missing_instance_member_fails()
    {
        // The same names on the instance side throw (see below); on the static side they are ignored.
        Assert.Null(Record.Exception(() => _probe.SetStaticFieldValue("Nope", 1)));
        Assert.Null(Record.Exception(() => _probe.SetStaticPropertyValue("Nope", "x")));
        // StaticLabel exists, but as a property, so the field setter treats it as missing and
        // ignores the call.
        Assert.Null(Record.Exception(() => _probe.SetStaticFieldValue("StaticLabel", "not a field")));

        // Ignored writes must leave the real members as the constructor set them.
        Assert.Equal(3, _probe.GetStaticFieldValue<int>("StaticCounter"));
        Assert.Equal("label", ReflectionProbe.StaticLabel);
    }

    [Fact]
    public void Reading_or_writing_a_missing_instance_member_fails_naming_it()
    {
        // The message has to contain the requested name, so that the failure can be told from an
        // ordinary null dereference.
        Assert.Contains("Nope", Assert.Throws<NullReferenceException>(() => _probe.GetFieldValue<int>("Nope")).Message);
        Assert.Throws<NullReferenceException>(() => _probe.GetPropertyValue<int>("Nope"));
        Assert.Throws<NullReferenceException>(() => _probe.SetFieldValue("Nope", 1));
        Assert.Throws<NullReferenceException>(() => _probe.SetPropertyValue("Nope", 1));
        // Only public fields are written.
        Assert.Throws<NullReferenceException>(() => _probe.SetFieldValue("_secret", "exposed"));
        // The refused write must leave the private value as it was.
        Assert.Equal("hidden", _probe.Secret);
    }

    [Fact]
    public void A_value_of_the_wrong_type_fails_to_convert_or_to_be_written()
    {
        // The field holds an int, and the value read is cast, not converted to text, so asking for
        // a string fails.
        Assert.Throws<InvalidCastException>(() => _probe.GetFieldValue<string>("PublicField"));
        // Here reflection itself rejects the value, because a string cannot be assigned to an int
        // field.
        Assert.Throws<ArgumentException>(() => _probe.SetFieldValue("PublicField", "text"));
    }

    [Fact]
    public void Static_methods_are_found_public_or_not_and_inherited()
    {
        var own = typeof(ReflectionProbe).GetStaticMethod("PrivateStaticMethod");
        // A plain static lookup on a type leaves out static methods declared in its base class, so
        // the search has to include the hierarchy explicitly.
        var inherited = typeof(ReflectionProbe).GetStaticMethod("ProtectedInheritedStaticMethod");

        // The target is null because the method is static, and the arguments are null because it
        // takes none.
        Assert.Equal(7, own!.Invoke(null, null));
        Assert.Equal("protected base", inherited!.Invoke(null, null));
        Assert.Null(typeof(ReflectionProbe).GetStaticMethod("Nope"));
        // ToString exists on the type but as an instance method, so null shows that only static
        // methods are considered.
        Assert.Null(typeof(ReflectionProbe).GetStaticMethod("ToString"));
    }
}
