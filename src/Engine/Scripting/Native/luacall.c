/*
 * The one native piece of the Lua binding: the C function Lua calls for every bound host member.
 * It calls the managed entry point and, when that reports a failure (a negative count, with the
 * error value left on top of the stack), raises it here, after the managed frame has returned:
 * a Lua error unwinds with longjmp, which .NET frames do not survive. Calls that succeed cost one
 * C call and one transition into .NET, with no Lua function around them.
 */

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

static lua_CFunction managed_entry;
static lua_CFunction raise_error;

/* Called once per process: the managed entry point and lua_error of the library the state uses. */
void ovik_luacall_init(lua_CFunction entry, lua_CFunction lua_error_function)
{
    managed_entry = entry;
    raise_error = lua_error_function;
}

static int ovik_luacall(lua_State *L)
{
    int n = managed_entry(L);
    if (n < 0) return raise_error(L);
    return n;
}

lua_CFunction ovik_luacall_function(void)
{
    return ovik_luacall;
}
