// Preloaded into the game by `PIPIT_HEAP_SITES=1 tools/StartCheck/soak.sh`: counts the blocks the
// main thread holds in the C heap's main area (mapped blocks left out), by where they were asked
// for (five return addresses), and every 60 s writes the sites holding at least 512 bytes to
// $HEAP_SITES_OUT.SECONDS, largest first. tools/StartCheck/heap_sites.py compares two of them.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <execinfo.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/syscall.h>
#include <unistd.h>

#define DEPTH 5
#define BLOCKS (1u << 20)
#define SITES (1u << 16)

typedef struct { uintptr_t p; uint32_t size, site; } block_t;
typedef struct { void *frames[DEPTH]; long n, bytes; int used; } site_t;

static block_t blocks[BLOCKS];
static site_t sites[SITES], snap[SITES];
static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static void *(*real_malloc)(size_t), *(*real_calloc)(size_t, size_t), *(*real_realloc)(void *, size_t);
static void (*real_free)(void *);
static int (*real_posix_memalign)(void **, size_t, size_t);
static void *(*real_aligned_alloc)(size_t, size_t), *(*real_memalign)(size_t, size_t);
// dlsym asks for memory before the real functions are known: served from here, never freed.
static char boot[65536];
static size_t boot_used;
static int looked_up, main_tid;
static __thread int inside;

static int from_boot(void *p) { return (char *)p >= boot && (char *)p < boot + sizeof boot; }
static void *boot_alloc(size_t n)
{
    void *p = boot + boot_used;
    boot_used += (n + 15) & ~(size_t)15;
    return boot_used <= sizeof boot ? p : NULL;
}
static unsigned slot_of(uintptr_t p) { return (unsigned)((p >> 4) * 2654435761u) & (BLOCKS - 1); }

static unsigned site_of(void **frames)
{
    uintptr_t h = 0;
    for (int i = 0; i < DEPTH; i++) h = h * 1000003u ^ (uintptr_t)frames[i];
    unsigned i = (unsigned)(h ^ (h >> 29)) & (SITES - 1);
    for (unsigned k = 0; k < SITES; k++, i = (i + 1) & (SITES - 1)) {
        if (!sites[i].used) { sites[i].used = 1; memcpy(sites[i].frames, frames, sizeof sites[i].frames); return i; }
        if (!memcmp(sites[i].frames, frames, sizeof sites[i].frames)) return i;
    }
    return 0; // full: counted with the first site
}

static void held(void *p, size_t n)
{
    // Only the main thread's blocks carved from a heap: a mapped block has bit 2 of its size word set.
    if (!p || inside || syscall(SYS_gettid) != main_tid || (((size_t *)p)[-1] & 2)) return;
    void *frames[DEPTH + 2] = {0};
    inside = 1;
    backtrace(frames, DEPTH + 2); // the first two are this function and the wrapper
    inside = 0;
    pthread_mutex_lock(&lock);
    unsigned s = site_of(frames + 2);
    sites[s].n++;
    sites[s].bytes += n;
    unsigned i = slot_of((uintptr_t)p);
    while (blocks[i].p) i = (i + 1) & (BLOCKS - 1);
    blocks[i] = (block_t){ (uintptr_t)p, (uint32_t)n, s };
    pthread_mutex_unlock(&lock);
}

static void released(void *p)
{
    if (!p) return;
    pthread_mutex_lock(&lock);
    unsigned i = slot_of((uintptr_t)p);
    while (blocks[i].p && blocks[i].p != (uintptr_t)p) i = (i + 1) & (BLOCKS - 1);
    if (blocks[i].p) {
        sites[blocks[i].site].n--;
        sites[blocks[i].site].bytes -= blocks[i].size;
        // Linear probing: move later entries of the run back over the hole.
        for (unsigned j = i;;) {
            j = (j + 1) & (BLOCKS - 1);
            if (!blocks[j].p) break;
            unsigned home = slot_of(blocks[j].p);
            if ((j > i && (home <= i || home > j)) || (j < i && home <= i && home > j)) { blocks[i] = blocks[j]; i = j; }
        }
        blocks[i].p = 0;
    }
    pthread_mutex_unlock(&lock);
}

static int larger_first(const void *a, const void *b)
{
    long x = ((const site_t *)a)->bytes, y = ((const site_t *)b)->bytes;
    return x < y ? 1 : x > y ? -1 : 0;
}

static void *writer(void *arg)
{
    (void)arg;
    inside = 1;
    const char *out = getenv("HEAP_SITES_OUT");
    for (int k = 1; out; k++) {
        sleep(60);
        pthread_mutex_lock(&lock);
        memcpy(snap, sites, sizeof snap);
        pthread_mutex_unlock(&lock);
        long bytes = 0, n = 0;
        for (unsigned i = 0; i < SITES; i++) if (snap[i].used) { bytes += snap[i].bytes; n += snap[i].n; }
        qsort(snap, SITES, sizeof *snap, larger_first);
        char path[512];
        snprintf(path, sizeof path, "%s.%04d", out, k * 60);
        FILE *f = fopen(path, "w");
        if (!f) continue;
        fprintf(f, "total %ld bytes in %ld blocks\n", bytes, n);
        for (unsigned i = 0; i < SITES && snap[i].bytes >= 512; i++) {
            fprintf(f, "%ld\t%ld", snap[i].bytes, snap[i].n);
            for (int d = 0; d < DEPTH; d++) {
                Dl_info info;
                void *x = snap[i].frames[d];
                if (x && dladdr(x, &info) && info.dli_fname) {
                    const char *base = strrchr(info.dli_fname, '/');
                    fprintf(f, "\t%s+0x%lx(%s)", base ? base + 1 : info.dli_fname,
                            (unsigned long)((char *)x - (char *)info.dli_fbase), info.dli_sname ? info.dli_sname : "?");
                } else fprintf(f, "\t%p", x);
            }
            fputc('\n', f);
        }
        fclose(f);
    }
    return NULL;
}

static void look_up(void)
{
    if (looked_up) return;
    looked_up = 1;
    real_malloc = dlsym(RTLD_NEXT, "malloc");
    real_calloc = dlsym(RTLD_NEXT, "calloc");
    real_realloc = dlsym(RTLD_NEXT, "realloc");
    real_free = dlsym(RTLD_NEXT, "free");
    real_posix_memalign = dlsym(RTLD_NEXT, "posix_memalign");
    real_aligned_alloc = dlsym(RTLD_NEXT, "aligned_alloc");
    real_memalign = dlsym(RTLD_NEXT, "memalign");
}

__attribute__((constructor)) static void start(void)
{
    look_up();
    main_tid = getpid();
    void *warm[4];
    inside = 1;
    backtrace(warm, 4); // loads the unwinder now, not inside the first counted call
    inside = 0;
    pthread_t t;
    pthread_create(&t, NULL, writer, NULL);
}

void *malloc(size_t n)
{
    if (!real_malloc) { if (looked_up) return boot_alloc(n); look_up(); }
    void *p = real_malloc(n);
    held(p, n);
    return p;
}

void *calloc(size_t a, size_t b)
{
    if (!real_calloc) { void *p = boot_alloc(a * b); if (p) memset(p, 0, a * b); return p; }
    void *p = real_calloc(a, b);
    held(p, a * b);
    return p;
}

void *realloc(void *p, size_t n)
{
    if (from_boot(p)) { void *q = malloc(n); if (q) memcpy(q, p, n); return q; }
    if (!real_realloc) look_up();
    released(p);
    void *q = real_realloc(p, n);
    held(q, n);
    return q;
}

void free(void *p)
{
    if (from_boot(p)) return;
    if (!real_free) look_up();
    released(p);
    real_free(p);
}

int posix_memalign(void **r, size_t a, size_t n)
{
    if (!real_posix_memalign) look_up();
    int e = real_posix_memalign(r, a, n);
    if (!e) held(*r, n);
    return e;
}

void *aligned_alloc(size_t a, size_t n)
{
    if (!real_aligned_alloc) look_up();
    void *p = real_aligned_alloc(a, n);
    held(p, n);
    return p;
}

void *memalign(size_t a, size_t n)
{
    if (!real_memalign) look_up();
    void *p = real_memalign(a, n);
    held(p, n);
    return p;
}
