/*
 * The one native piece of the Lua binding: the C functions Lua calls for bound host members.
 *
 * ovik_luacall, for every bound member, calls the managed entry point and, when that reports a failure (a
 * negative count, with the error value left on top of the stack), raises it here, after the managed frame
 * has returned: a Lua error unwinds with longjmp, which .NET frames do not survive. A call that succeeds
 * costs one C call and one transition into .NET, with no Lua function around it.
 *
 * ovik_index, the __index of objects and class tables, looks the key up in its member table (its upvalue)
 * without entering .NET: a method (a function) or a missing name is answered here; only a property or
 * field (the light userdata of its getter) goes to the managed accessor entry, with that userdata on top.
 */

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef void (*lua_PushValueFunction)(lua_State *L, int idx);
typedef int (*lua_RawGetFunction)(lua_State *L, int idx);

/* As the library is built: LUAI_MAXSTACK 1000000. */
#define REGISTRY_INDEX (-1000000 - 1000)
#define UPVALUE_INDEX(i) (REGISTRY_INDEX - (i))
#define TYPE_LIGHTUSERDATA 2

static lua_CFunction managed_entry;
static lua_CFunction managed_accessor;
static lua_CFunction raise_error;
static lua_PushValueFunction push_value;
static lua_RawGetFunction raw_get;

/* Called once per process: the managed entry points and functions of the library the state uses. */
void ovik_luacall_init(lua_CFunction entry, lua_CFunction accessor, lua_CFunction lua_error_function,
                       lua_PushValueFunction lua_pushvalue_function, lua_RawGetFunction lua_rawget_function)
{
    managed_entry = entry;
    managed_accessor = accessor;
    raise_error = lua_error_function;
    push_value = lua_pushvalue_function;
    raw_get = lua_rawget_function;
}

static int ovik_luacall(lua_State *L)
{
    int n = managed_entry(L);
    if (n < 0) return raise_error(L);
    return n;
}

static int ovik_index(lua_State *L)
{
    push_value(L, 2);
    if (raw_get(L, UPVALUE_INDEX(1)) != TYPE_LIGHTUSERDATA) return 1;
    int n = managed_accessor(L);
    if (n < 0) return raise_error(L);
    return n;
}

lua_CFunction ovik_luacall_function(void)
{
    return ovik_luacall;
}

lua_CFunction ovik_index_function(void)
{
    return ovik_index;
}
