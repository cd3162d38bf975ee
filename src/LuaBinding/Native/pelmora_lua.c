/*
 * The binding layer's native shim: the only place where Lua errors are raised on behalf of
 * managed code, plus the hot lookups of host objects' members, the making of their values and
 * the finding of those Lua collected.
 *
 * LuaJIT raises errors by unwinding the native stack, and managed frames cannot be unwound that
 * way. So every managed function that Lua calls is entered through one of the closures below:
 * the managed side catches everything, leaves the message on the Lua stack and returns a negative
 * code; the error is raised here, after the managed frame has returned.
 *
 * Depends on LuaJIT's Lua 5.1 API only (libluajit-5.1).
 */
#include <lua.h>
#include <lauxlib.h>
#include <stdlib.h>
#include <string.h>
#include <pthread.h>

#define PELMORA_RAISE (-1)     /* raise the value on top of the stack as it is */

typedef int (*pelmora_managed)(lua_State *L);
typedef int (*pelmora_dispatcher)(lua_State *L, int id);

static pelmora_dispatcher dispatcher;

/* Set once by the managed side: the entry that serves every registered host function by id. */
void pelmora_set_dispatcher(pelmora_dispatcher d) { dispatcher = d; }

static int finish(lua_State *L, int n)
{
    if (n >= 0) return n;
    if (lua_type(L, -1) == LUA_TSTRING) {
        /* Say where in the script the failing call was made, as luaL_error would. */
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

static int call_managed(lua_State *L)
{
    pelmora_managed fn = (pelmora_managed)lua_touserdata(L, lua_upvalueindex(1));
    return finish(L, fn(L));
}

static int call_registered(lua_State *L)
{
    int id = (int)lua_tointeger(L, lua_upvalueindex(1));
    return finish(L, dispatcher(L, id));
}

/* Pushes a Lua function that calls the managed entry point fn (one that returns a result count or a negative code). */
void pelmora_push_managed(lua_State *L, pelmora_managed fn)
{
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushcclosure(L, call_managed, 1);
}

/* Pushes a Lua function that calls the registered host function with this id through the dispatcher. */
void pelmora_push_registered(lua_State *L, int id)
{
    lua_pushinteger(L, id);
    lua_pushcclosure(L, call_registered, 1);
}

/* Message handler of protected calls made by the host: the message followed by a traceback. */
static int traceback(lua_State *L)
{
    const char *msg = lua_tostring(L, 1);
    if (msg == NULL) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_isstring(L, -1))
            msg = lua_tostring(L, -1);
        else
            msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
    }
    /* A message that carries its traceback already (an error raised again from a coroutine) keeps just that one. */
    if (strstr(msg, "\nstack traceback:") != NULL) {
        lua_pushstring(L, msg);
        return 1;
    }
    luaL_traceback(L, L, msg, 1);
    return 1;
}

void pelmora_push_traceback(lua_State *L) { lua_pushcfunction(L, traceback); }

/* ---- Host objects: their values and collection ----------------------------------------------- */

/* Handles of host objects whose Lua values were collected, waiting for the managed side to drop them.
   Collection can run inside any allocating API call, so it must never call managed code itself. */
static int *freed;
static int freed_count, freed_capacity;
/* Several states may live on several threads (tests, tools); the list is shared, so it is locked. */
static pthread_mutex_t freed_lock = PTHREAD_MUTEX_INITIALIZER;

/* A host object's userdata: a mark telling it from other libraries' userdata, then its handle.
   The managed side (ObjectTranslator.Objects.cs) reads the same layout and mark. */
typedef struct { int mark; int handle; } object_slot;
#define OBJECT_MARK 0x504C4D52

/* A host object's value has no finalizer of its own: LuaJIT would pay for each one a protected call, a
   second collection cycle before its memory is freed, and the abort of any trace being recorded at the time.
   Instead each state's table of live values (handle -> userdata, weak values) loses an entry when its value is
   collected, and once per collection cycle a sentinel userdata's finalizer lists every handle in use whose
   entry is gone. */
typedef struct {
    int state;              /* the managed state's number, given back with each collected handle */
    int live_ref;           /* registry reference of the table of live values */
    unsigned char *used;    /* used[h]: handle h has a value in that table */
    int capacity, high;     /* size of used; every handle at or above high is unused */
    int closing;            /* set before the state closes: its sentinel then neither looks nor comes back */
} collector;

#define USED 1
#define GONE 2          /* in use, and its value was collected: to be listed */
#define LOOKED_AT 64    /* values read onto the stack at a time */

/* Moves the handles in use whose values were collected to the freed list. The values are read a batch at a time
   (one stack reset per batch) and the shared list is locked only to append, not while the table is read. */
static void list_collected(lua_State *L, collector *c)
{
    int batch[LOOKED_AT];
    int h, n, i, base, gone = 0;
    if (!lua_checkstack(L, LOOKED_AT + 1)) return; /* looked at by a later cycle */
    lua_rawgeti(L, LUA_REGISTRYINDEX, c->live_ref);
    base = lua_gettop(L);
    for (h = 0; h < c->high;) {
        for (n = 0; h < c->high && n < LOOKED_AT; h++)
            if (c->used[h]) {
                lua_rawgeti(L, base, h);
                batch[n++] = h;
            }
        for (i = 0; i < n; i++)
            if (lua_type(L, base + 1 + i) == LUA_TNIL) {
                c->used[batch[i]] = GONE;
                gone++;
            }
        lua_settop(L, base);
    }
    lua_pop(L, 1);
    if (gone == 0) return;
    pthread_mutex_lock(&freed_lock);
    if (freed_count + 2 * gone > freed_capacity) {
        int capacity = freed_capacity ? freed_capacity : 256;
        int *grown;
        while (capacity < freed_count + 2 * gone) capacity *= 2;
        grown = (int *)realloc(freed, sizeof(int) * (size_t)capacity);
        if (grown == NULL) { /* they stay in use and are listed by a later cycle */
            pthread_mutex_unlock(&freed_lock);
            for (h = 0; h < c->high; h++) if (c->used[h] == GONE) c->used[h] = USED;
            return;
        }
        freed = grown;
        freed_capacity = capacity;
    }
    for (h = 0; h < c->high; h++)
        if (c->used[h] == GONE) {
            freed[freed_count++] = c->state;
            freed[freed_count++] = h;
            c->used[h] = 0;
        }
    pthread_mutex_unlock(&freed_lock);
}

/* __gc of the sentinel: runs once per collection cycle, after the collector cleared the weak entries. */
static int sentinel_gc(lua_State *L)
{
    collector *c = (collector *)lua_touserdata(L, lua_upvalueindex(1));
    if (c->closing) return 0;
    list_collected(L, c);
    /* The next cycle's sentinel, referenced by nothing, so that collection finalizes it in turn. */
    lua_newuserdata(L, 1);
    lua_getmetatable(L, 1);
    lua_setmetatable(L, -2);
    lua_pop(L, 1);
    return 0;
}

/* Makes the collector of the state with this number, whose table of live values has the registry
   reference live_ref, with its first sentinel. Freed by pelmora_free_collector after the state closed. */
collector *pelmora_new_collector(lua_State *L, int state, int live_ref)
{
    collector *c = (collector *)calloc(1, sizeof(collector));
    if (c == NULL) return NULL;
    c->state = state;
    c->live_ref = live_ref;
    lua_newuserdata(L, 1);
    lua_createtable(L, 0, 1);
    lua_pushlightuserdata(L, c);
    lua_pushcclosure(L, sentinel_gc, 1);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
    lua_pop(L, 1);
    return c;
}

/* Called before the state closes (its sentinel's last finalizer must not look at a closing state). */
void pelmora_close_collector(collector *c) { c->closing = 1; }

void pelmora_free_collector(collector *c)
{
    free(c->used);
    free(c);
}

/* Pushes the live value of handle and returns 1, or pushes nothing and returns 0 when it was collected. */
int pelmora_push_live(lua_State *L, collector *c, int handle)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, c->live_ref);
    lua_rawgeti(L, -1, handle);
    if (lua_type(L, -1) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

static int track(collector *c, int handle)
{
    if (handle >= c->capacity) {
        int capacity = c->capacity ? c->capacity : 256;
        unsigned char *grown;
        while (capacity <= handle) capacity *= 2;
        grown = (unsigned char *)realloc(c->used, (size_t)capacity);
        if (grown == NULL) return 0;
        memset(grown + c->capacity, 0, (size_t)(capacity - c->capacity));
        c->used = grown;
        c->capacity = capacity;
    }
    return 1;
}

/* Makes the value of handle with the metatable on top of the stack, below it, and files it as live; the table of
   live values is at live. The value is marked in use last, once it is filed: a collection inside the calls that
   file it must not take it for one whose value is gone. */
static void make_value(lua_State *L, collector *c, int live, int handle)
{
    object_slot *slot = (object_slot *)lua_newuserdata(L, sizeof(object_slot));
    slot->mark = OBJECT_MARK;
    slot->handle = handle;
    lua_pushvalue(L, -2);
    lua_setmetatable(L, -2);
    lua_pushvalue(L, -1);
    lua_rawseti(L, live, handle);
    c->used[handle] = USED;
    if (handle >= c->high) c->high = handle + 1;
}

/* Pushes a new value for the host object of handle, with the metatable of registry reference meta_ref, and
   files it as live. Returns 0, pushing nothing, when there is no memory to track the handle. */
int pelmora_push_object(lua_State *L, collector *c, int handle, int meta_ref)
{
    if (!track(c, handle)) return 0;
    lua_rawgeti(L, LUA_REGISTRYINDEX, c->live_ref);
    lua_rawgeti(L, LUA_REGISTRYINDEX, meta_ref);
    make_value(L, c, lua_gettop(L) - 1, handle);
    lua_replace(L, -3);
    lua_pop(L, 1);
    return 1;
}

/* Fills the table at pool (its values at 1..pool.n) with values made ahead for the n handles given, with the
   metatable of registry reference meta_ref, each filed as live: a direct call that makes a host object takes one
   and writes nothing to the state (see binding/direct.lua). Returns how many it made: fewer when memory ran out. */
int pelmora_fill_pool(lua_State *L, collector *c, int pool, int meta_ref, const int *handles, int n)
{
    int i, count, live;
    if (pool < 0) pool = lua_gettop(L) + 1 + pool;
    lua_pushliteral(L, "n");
    lua_rawget(L, pool);
    count = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
    lua_rawgeti(L, LUA_REGISTRYINDEX, c->live_ref);
    live = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, meta_ref);
    for (i = 0; i < n && track(c, handles[i]); i++) {
        make_value(L, c, live, handles[i]);
        lua_rawseti(L, pool, ++count);
    }
    lua_pop(L, 2);
    lua_pushliteral(L, "n");
    lua_pushinteger(L, count);
    lua_rawset(L, pool);
    return i;
}

/* Copies up to max (state, handle) pairs of collected host objects into out and forgets them; returns the pair count. */
int pelmora_take_collected(int *out, int max)
{
    int pairs;
    pthread_mutex_lock(&freed_lock);
    pairs = freed_count / 2;
    if (pairs > max) pairs = max;
    memcpy(out, freed + (freed_count - pairs * 2), sizeof(int) * (size_t)pairs * 2);
    freed_count -= pairs * 2;
    pthread_mutex_unlock(&freed_lock);
    return pairs;
}

/* Where the managed side reads how many values wait in the list (two per object) without taking the lock, so that
   the calls that drain it cost a memory read while it is empty; a stale read only delays a release. */
const volatile int *pelmora_collected_count(void) { return &freed_count; }

/* ---- Host objects: member lookup --------------------------------------------------------------- */

/* __index of instances. Upvalues: class table (methods), getters, the base class's __index or nil. */
static int instance_index(lua_State *L)
{
    if (lua_type(L, 2) == LUA_TNUMBER) {
        /* obj[i] on a host list or array: its "[]" getter, with (object, index). */
        lua_pushliteral(L, "[]");
        lua_rawget(L, lua_upvalueindex(2));
        if (lua_type(L, -1) == LUA_TNUMBER) {
            int id = (int)lua_tointeger(L, -1);
            lua_settop(L, 2);
            return finish(L, dispatcher(L, id));
        }
        lua_pop(L, 1);
    }
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) return 1;
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    if (lua_type(L, -1) == LUA_TNUMBER) {
        /* A registered host getter: called in place, with the object at 1, without another Lua call. */
        int id = (int)lua_tointeger(L, -1);
        lua_settop(L, 1);
        return finish(L, dispatcher(L, id));
    }
    if (!lua_isnil(L, -1)) {
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
        return 1;
    }
    lua_pop(L, 1);
    if (lua_isnil(L, lua_upvalueindex(3))) return 0;
    lua_pushvalue(L, lua_upvalueindex(3));
    lua_pushvalue(L, 1);
    lua_pushvalue(L, 2);
    lua_call(L, 2, 1);
    return 1;
}

/* __newindex of instances. Upvalues: setters, the base class's __newindex or nil, class name. */
static int instance_newindex(lua_State *L)
{
    if (lua_type(L, 2) == LUA_TNUMBER) {
        /* obj[i] = v on a host list or array: its "[]" setter, with (object, index, value). */
        lua_pushliteral(L, "[]");
        lua_rawget(L, lua_upvalueindex(1));
        if (lua_type(L, -1) == LUA_TNUMBER) {
            int id = (int)lua_tointeger(L, -1);
            lua_settop(L, 3);
            finish(L, dispatcher(L, id));
            return 0;
        }
        lua_pop(L, 1);
    }
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (lua_type(L, -1) == LUA_TNUMBER) {
        /* A registered host setter: called in place with (object, value). */
        int id = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
        lua_remove(L, 2);
        finish(L, dispatcher(L, id));
        return 0;
    }
    if (!lua_isnil(L, -1)) {
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 3);
        lua_call(L, 2, 0);
        return 0;
    }
    lua_pop(L, 1);
    if (lua_isnil(L, lua_upvalueindex(2))) {
        /* Name the object's own class, not the root of the chain where the search ended. */
        const char *cls = luaL_getmetafield(L, 1, "__name") ? lua_tostring(L, -1) : lua_tostring(L, lua_upvalueindex(3));
        return luaL_error(L, "field or property '%s' of %s cannot be written", lua_tostring(L, 2) ? lua_tostring(L, 2) : "?", cls);
    }
    lua_pushvalue(L, lua_upvalueindex(2));
    lua_insert(L, 1);
    lua_call(L, 3, 0);
    return 0;
}

/* A class whose members are placed on its first use carries, as its class table's upvalue 3, the id of the function
   that places them; the first __index or __newindex of the class table calls it (once: the upvalue is cleared) and
   then looks for the key again in the class table itself, where methods and constants go. Returns 1 when members
   were placed just now, 0 when they were there already, or the error code of the placing function. */
static int place_members(lua_State *L)
{
    if (lua_isnil(L, lua_upvalueindex(3))) return 0;
    int id = (int)lua_tointeger(L, lua_upvalueindex(3));
    lua_pushnil(L);
    lua_replace(L, lua_upvalueindex(3));
    int top = lua_gettop(L);
    int n = dispatcher(L, id);
    if (n < 0) return n;
    lua_settop(L, top);
    return 1;
}

/* __index of class tables (statics). Upvalues: static getters, the base class table or nil, the id of the function
   that places the class's members or nil. */
static int class_index(lua_State *L)
{
    int placed = place_members(L);
    if (placed < 0) return finish(L, placed);
    if (placed) {
        lua_pushvalue(L, 2);
        lua_rawget(L, 1);
        if (!lua_isnil(L, -1)) return 1;
        lua_pop(L, 1);
    }
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (lua_type(L, -1) == LUA_TNUMBER) {
        int id = (int)lua_tointeger(L, -1);
        lua_settop(L, 0);
        return finish(L, dispatcher(L, id));
    }
    if (!lua_isnil(L, -1)) {
        lua_call(L, 0, 1);
        return 1;
    }
    lua_pop(L, 1);
    if (lua_isnil(L, lua_upvalueindex(2))) return 0;
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(2));
    return 1;
}

/* __newindex of class tables. Upvalues: static setters, the base class's __newindex or nil, the id of the function
   that places the class's members or nil. A name no class of the chain knows becomes a plain field of the class
   table written to. */
static int class_newindex(lua_State *L)
{
    int placed = place_members(L);
    if (placed < 0) return finish(L, placed);
    if (placed) {
        /* A name the class table holds now (a method, a constant) is overwritten, as it would have been had it been there. */
        lua_pushvalue(L, 2);
        lua_rawget(L, 1);
        int held = !lua_isnil(L, -1);
        lua_pop(L, 1);
        if (held) {
            lua_rawset(L, 1);
            return 0;
        }
    }
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (lua_type(L, -1) == LUA_TNUMBER) {
        /* A registered static setter: called in place with the value alone. */
        int id = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
        lua_remove(L, 1);
        lua_remove(L, 1);
        finish(L, dispatcher(L, id));
        return 0;
    }
    if (!lua_isnil(L, -1)) {
        lua_pushvalue(L, 3);
        lua_call(L, 1, 0);
        return 0;
    }
    lua_pop(L, 1);
    if (lua_isnil(L, lua_upvalueindex(2))) {
        lua_rawset(L, 1);
        return 0;
    }
    lua_pushvalue(L, lua_upvalueindex(2));
    lua_insert(L, 1);
    lua_call(L, 3, 0);
    return 0;
}

/* Pushes an instance __index closure; expects methods, getters, base __index on the stack (popped). */
void pelmora_push_instance_index(lua_State *L) { lua_pushcclosure(L, instance_index, 3); }
/* Pushes an instance __newindex closure; expects setters, base __newindex, class name (popped). */
void pelmora_push_instance_newindex(lua_State *L) { lua_pushcclosure(L, instance_newindex, 3); }
/* Pushes a class-table __index closure; expects static getters, base class table, placing function id or nil (popped). */
void pelmora_push_class_index(lua_State *L) { lua_pushcclosure(L, class_index, 3); }
/* Pushes a class-table __newindex closure; expects static setters, base __newindex, placing function id or nil (popped). */
void pelmora_push_class_newindex(lua_State *L) { lua_pushcclosure(L, class_newindex, 3); }

/* ---- Protected table access and calls for managed code --------------------------------------- */

static int do_gettable(lua_State *L) { lua_gettable(L, 1); return 1; }
static int do_settable(lua_State *L) { lua_settable(L, 1); return 0; }

/* Stack [... t k] becomes [... v] (status 0) or [... message] (status non-zero); metamethods may run. */
int pelmora_pgettable(lua_State *L)
{
    lua_pushcfunction(L, do_gettable);
    lua_insert(L, -3);
    return lua_pcall(L, 2, 1, 0);
}

/* Stack [... t k v] becomes [...] (status 0) or [... message] (status non-zero); metamethods may run. */
int pelmora_psettable(lua_State *L)
{
    int status;
    lua_pushcfunction(L, do_settable);
    lua_insert(L, -4);
    status = lua_pcall(L, 3, 0, 0);
    return status;
}

/* Starts a call from the host: makes room for the call's values and pushes the message handler of registry reference
   handler, then the function of registry reference ref, in one native call. Returns the top below them (the handler
   is at top + 1, for lua_pcall), or -1 with nothing pushed when the stack cannot grow. */
int pelmora_push_call(lua_State *L, int ref, int room, int handler)
{
    int top = lua_gettop(L);
    if (!lua_checkstack(L, room)) return -1;
    lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    return top;
}

/* ---- Baseline for benchmarks ------------------------------------------------------------------ */

/* A plain C function with the shape of the benchmarked host call: two numbers in, their sum out. */
static int bench_add(lua_State *L)
{
    lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
    return 1;
}

void pelmora_push_bench_add(lua_State *L) { lua_pushcfunction(L, bench_add); }

static int bench_index(lua_State *L)
{
    lua_pushnumber(L, 1.5);
    return 1;
}

/* A userdata whose every field reads 1.5 through a C __index: the limit for reading a host object's property. */
void pelmora_push_bench_object(lua_State *L)
{
    lua_newuserdata(L, sizeof(int));
    lua_createtable(L, 0, 1);
    lua_pushcfunction(L, bench_index);
    lua_setfield(L, -2, "__index");
    lua_setmetatable(L, -2);
}

/* The floor of a value type crossing: a C function that builds a vector table of the class on top of the stack
   (which it takes as its upvalue), and one that reads the three fields of a table. */
static int bench_make_vector(lua_State *L)
{
    lua_createtable(L, 0, 3);
    lua_pushliteral(L, "x"); lua_pushnumber(L, 1); lua_rawset(L, -3);
    lua_pushliteral(L, "y"); lua_pushnumber(L, 2); lua_rawset(L, -3);
    lua_pushliteral(L, "z"); lua_pushnumber(L, 3); lua_rawset(L, -3);
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_setmetatable(L, -2);
    return 1;
}

static int bench_read_vector(lua_State *L)
{
    double s;
    lua_pushliteral(L, "x"); lua_rawget(L, 1); s = lua_tonumber(L, -1);
    lua_pushliteral(L, "y"); lua_rawget(L, 1); s += lua_tonumber(L, -1);
    lua_pushliteral(L, "z"); lua_rawget(L, 1); s += lua_tonumber(L, -1);
    return s == 0.5 ? 1 : 0;
}

void pelmora_push_bench_vector(lua_State *L)
{
    lua_pushcclosure(L, bench_make_vector, 1);
    lua_pushcfunction(L, bench_read_vector);
}

/* A value type crossing as a table of numbers: its fields (names as registry references) read in one call, and a
   new table of them pushed with the type's class as metatable, so a vector costs one crossing, not a dozen. */
void pelmora_read_fields(lua_State *L, int idx, const int *name_refs, int n, double *out)
{
  int i;
  for (i = 0; i < n; i++) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, name_refs[i]);
    lua_rawget(L, idx);
    out[i] = lua_tonumber(L, -1);
    lua_pop(L, 1);
  }
}

void pelmora_push_fields(lua_State *L, int class_ref, const int *name_refs, int n, const double *values)
{
  int i;
  lua_createtable(L, 0, n);
  for (i = 0; i < n; i++) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, name_refs[i]);
    lua_pushnumber(L, values[i]);
    lua_rawset(L, -3);
  }
  lua_rawgeti(L, LUA_REGISTRYINDEX, class_ref);
  lua_setmetatable(L, -2);
}
