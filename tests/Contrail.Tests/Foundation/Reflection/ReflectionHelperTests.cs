/*
 * Checks ReflectionHelper's lookups by name: FindClass turns a simple type name into a Type, and
 * the two static getters read public static members from one. The tests aim at ReflectionProbe,
 * whose members fix the expected values. StaticCounter and StaticLabel are process-wide state, so
 * the reading test sets them first, while the conversion test relies on their types rather than on
 * exact values.
 */
using Contrail.Foundation.Reflection;

namespace Contrail.Tests.Foundation.Reflection;

public sealed class ReflectionHelperTests
{
    [Fact]
    public void A_class_is_found_by_its_simple_name_exactly()
    {
        Assert.Same(typeof(ReflectionProbe), ReflectionHelper.FindClass("ReflectionProbe"));
        Assert.Same(typeof(ReflectionHelper), ReflectionHelper.FindClass("ReflectionHelper"));
    }

    /// <summary>
    /// The four names differ in letter case, carry the namespace, stop one letter short or are
    /// empty; each must give null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("reflectionprobe")]
    [InlineData("Contrail.Tests.Foundation.Reflection.ReflectionProbe")]
    [InlineData("ReflectionProb")]
    [InlineData("")]
    public void A_name_that_is_not_exactly_a_simple_type_name_finds_nothing(string name)
    {
        Assert.Null(ReflectionHelper.FindClass(name));
    }

    [Fact]
    public void Public_static_fields_and_properties_are_read_without_an_instance()
    {
        ReflectionProbe.StaticCounter = 3;
        ReflectionProbe.StaticLabel = "label";

        Assert.Equal(3, ReflectionHelper.GetStaticFieldValue<int>(typeof(ReflectionProbe), "StaticCounter"));
        Assert.Equal("from base", ReflectionHelper.GetStaticFieldValue<string>(typeof(ReflectionProbe), "InheritedStaticField"));
        Assert.Equal("label", ReflectionHelper.GetStaticPropValue<string>(typeof(ReflectionProbe), "StaticLabel"));
        // Asking for object accepts the boxed int, so the type argument need not equal the field's
        // own type.
        Assert.Equal(3, ReflectionHelper.GetStaticFieldValue<object>(typeof(ReflectionProbe), "StaticCounter"));
    }

    [Fact]
    public void A_none_value_stays_none()
    {
        Assert.Null(ReflectionHelper.GetStaticFieldValue<string>(typeof(ReflectionProbe), "StaticNothing"));
    }

    [Fact]
    public void A_value_of_another_type_is_a_conversion_failure()
    {
        Assert.Throws<InvalidCastException>(() => ReflectionHelper.GetStaticFieldValue<string>(typeof(ReflectionProbe), "StaticCounter"));
        Assert.Throws<InvalidCastException>(() => ReflectionHelper.GetStaticPropValue<int>(typeof(ReflectionProbe), "StaticLabel"));
    }

    [Fact]
    public void A_missing_or_non_static_member_fails_naming_the_member()
    {
        var field = Assert.Throws<NullReferenceException>(() => ReflectionHelper.GetStaticFieldValue<int>(typeof(ReflectionProbe), "Nope"));
        Assert.Contains("Nope", field.Message);
        // An instance member fails like an absent one, because there is no object to read it from.
        Assert.Throws<NullReferenceException>(() => ReflectionHelper.GetStaticFieldValue<int>(typeof(ReflectionProbe), "PublicField"));
        Assert.Throws<NullReferenceException>(() => ReflectionHelper.GetStaticPropValue<string>(typeof(ReflectionProbe), "Name"));
    }
}
